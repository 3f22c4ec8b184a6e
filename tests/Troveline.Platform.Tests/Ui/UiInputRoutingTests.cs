/*
 * Checks how pointer events sent through a test host reach UI nodes: hit order, pairing of press
 * and release, hover, masks, disabled and inactive nodes, tint fades, destruction and error
 * reporting. Tests build a fresh host, place tappable boxes with the Button helper, and compare
 * the names that the click handlers logged. TapAt performs a complete tap, while Pointer sends a
 * single phase, so tests that look between press and release use Pointer and then Step to run a
 * frame. Positions are canvas units with y running upwards.
 */
using System.Numerics;
using Troveline.Platform.Input;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Tests.Ui;

public class UiInputRoutingTests
{
    /// <summary>
    /// Returns the list it was given, or a new one when log is null. Passing one list to several
    /// buttons records their clicks in a single order, which is how the tests see which target won.
    /// </summary>
    private static (UiTapTarget target, List<string> log) Button(UiNode parent, string name, float x, float y, float w, float h, List<string>? log = null)
    {
        log ??= [];
        var n = UiFixture.Box(parent, name, x, y, w, h);
        n.Add<UiImage>();
        var t = n.Add<UiTapTarget>();
        var l = log;
        t.OnClick += () => l.Add(name);
        return (t, log);
    }

    [Fact]
    public void Later_siblings_are_hit_first_and_non_raycast_graphics_pass_taps_through()
    {
        var host = UiFixture.Host();
        var (_, log) = Button(host.Ui.Root, "below", 100, 100, 400, 400);
        Button(host.Ui.Root, "above", 200, 200, 400, 400, log);
        var label = UiFixture.Label(host.Ui.Root, "over everything");
        // With both anchors in the lower-left corner and a centred pivot, a 1000 x 1000 label at
        // (500, 500) covers (0, 0) to (1000, 1000), so the three taps below all land under it.
        label.Node.AnchorMin = label.Node.AnchorMax = Vector2.Zero;
        label.Node.SizeDelta = new(1000, 1000);
        label.Node.AnchoredPosition = new(500, 500);

        host.TapAt(new(300, 300)); // both overlap: the later one wins; the label ignores taps
        host.TapAt(new(150, 150)); // only the earlier one is there
        host.TapAt(new(900, 900)); // nothing but the non-raycast label
        Assert.Equal(["above", "below"], log);
        // IsOverUi takes window pixels with y running down. At two canvas units per pixel, canvas
        // (900, 900) becomes pixel (450, 510).
        Assert.False(host.Ui.IsOverUi(900 / 2f, (1920 - 900) / 2f), "a press on a non-raycast label is not over the UI");
    }

    [Fact]
    public void A_press_taps_its_button_even_if_a_rebuild_moves_it_before_the_release()
    {
        var host = UiFixture.Host();
        var (button, log) = Button(host.Ui.Root, "button", 100, 100, 300, 200);
        // Shares the first button's log, so a click that went to the wrong target would show up as
        // "other".
        var (other, _) = Button(host.Ui.Root, "other", 100, 600, 300, 200, log);
        host.Step();
        host.Pointer(PointerPhase.Down, new Vector2(200, 200));
        // The button goes from y 100-300 to 1000-1200 and the other drops from 600 to 100, so the
        // release at (200, 200) is over a different node from the press.
        button.Node.AnchoredPosition += new Vector2(0, 900); // the list above it arrived
        other.Node.AnchoredPosition -= new Vector2(0, 500);  // and something else is under the finger now
        host.Step();
        host.Pointer(PointerPhase.Up, new Vector2(200, 200));
        Assert.Equal(["button"], log);

        // A finger that slides off onto another button taps neither.
        host.Pointer(PointerPhase.Down, new Vector2(200, 1100));
        // Here the finger moves and the buttons stay: it was pressed at (200, 1100), where the
        // first button now is, and lands on the other one.
        host.Pointer(PointerPhase.Move, new Vector2(200, 200));
        host.Pointer(PointerPhase.Up, new Vector2(200, 200));
        Assert.Equal(["button"], log);
    }

    [Fact]
    public void Hovering_tints_what_is_under_the_mouse_and_picks_the_cursor()
    {
        var host = UiFixture.Host();
        var (button, _) = Button(host.Ui.Root, "button", 100, 100, 300, 200);
        var fieldNode = UiFixture.Box(host.Ui.Root, "field", 500, 100, 400, 200);
        fieldNode.Add<UiImage>();
        fieldNode.Add<UiInputField>().TextComponent = UiFixture.Label(fieldNode, "");
        host.Step();

        // One host serves the three points in turn, so the second row also proves that the
        // highlight goes away once the mouse leaves the button.
        var cases = new (Vector2 At, PointerCursor Cursor, UiSelectState Button)[]
        {
            (new(200, 200), PointerCursor.Hand, UiSelectState.Highlighted),
            (new(700, 200), PointerCursor.Text, UiSelectState.Normal),
            (new(700, 900), PointerCursor.Arrow, UiSelectState.Normal),
        };
        foreach (var (at, cursor, state) in cases)
        {
            host.Pointer(PointerPhase.Move, at); // no press before it: the mouse hovers
            host.Step();
            Assert.Equal(cursor, host.Engine.Cursor);
            Assert.Equal(state, button.State);
        }
    }

    [Fact]
    public void Inactive_nodes_take_nothing_and_disabled_targets_swallow_taps()
    {
        var host = UiFixture.Host();
        var (outer, log) = Button(host.Ui.Root, "card", 0, 0, 800, 800);
        var (inner, _) = Button(outer.Node, "inner", 100, 100, 200, 200, log);
        var (covered, _) = Button(host.Ui.Root, "hidden-cover", 0, 0, 800, 800, log);
        // The cover is the last sibling and as large as the card, so it would take the taps below
        // if inactive nodes still counted.
        covered.Node.ActiveSelf = false;

        inner.Interactable = false;
        host.TapAt(new(200, 200)); // on the disabled inner button: nothing, not even the card under it
        host.TapAt(new(600, 600)); // on the card
        inner.Interactable = true;
        host.TapAt(new(200, 200));
        // Three taps give two entries. If the disabled button let its tap through, "card" would be
        // logged twice.
        Assert.Equal(["card", "inner"], log);
        Assert.Equal(UiSelectState.Normal, inner.State);
    }

    [Fact]
    public void Masks_clip_taps_to_their_rect()
    {
        var host = UiFixture.Host();
        var mask = UiFixture.Box(host.Ui.Root, "mask", 0, 0, 300, 300);
        mask.Add<UiMask>();
        // The button is 600 wide in a mask of 300, so x = 500 is inside its own rect but outside
        // the mask's.
        var (_, log) = Button(mask, "wide", 0, 0, 600, 100);
        host.TapAt(new(200, 50));
        host.TapAt(new(500, 50)); // drawn outside the mask: clipped, so not hit
        Assert.Equal(["wide"], log);
    }

    [Theory]
    [InlineData(0, 0, true)]       // still
    [InlineData(10, 0, true)]      // jitter within the threshold
    [InlineData(0, 60, false)]     // a drag, released back on the button
    [InlineData(500, 0, false)]    // released elsewhere
    public void A_tap_needs_press_and_release_on_the_target_without_a_drag(float dx, float dy, bool taps)
    {
        var host = UiFixture.Host();
        var (t, log) = Button(host.Ui.Root, "b", 100, 100, 300, 300);
        var start = new Vector2(250, 250);
        host.Pointer(PointerPhase.Down, start);
        host.Step();
        Assert.Equal(UiSelectState.Pressed, t.State);
        host.Pointer(PointerPhase.Move, start + new Vector2(dx, dy));
        host.Step();
        // Come back over the press point before letting go: a drag stays a drag.
        var end = dx >= 500 ? start + new Vector2(dx, dy) : start + new Vector2(dx == 10 ? 5 : 0, 0);
        // Releases by row: (0, 0) at the start point; (10, 0) moves to x 260 and ends at 255; (0,
        // 60) moves to y 310 and returns to the start; (500, 0) ends at x 750, beyond the button's
        // right edge at 400.
        host.Pointer(PointerPhase.Up, end);
        host.Step();
        Assert.Equal(taps ? 1 : 0, log.Count);
        Assert.Equal(UiSelectState.Normal, t.State);
    }

    [Fact]
    public void Press_tint_fades_in_over_the_fade_duration_and_back_on_release()
    {
        var host = UiFixture.Host();
        var (t, _) = Button(host.Ui.Root, "b", 0, 0, 300, 300);
        var pressed = new UiColor(0.8f, 0.8f, 0.8f, 1);
        t.Colors = UiTint.Default with { Pressed = pressed, FadeDuration = 0.1f };
        var img = t.Node.Get<UiImage>()!;
        host.Pointer(PointerPhase.Down, new(150, 150));
        host.Step(); // 1/60 s into a 0.1 s fade
        // About a sixth of the fade has passed, so a linear fade from 1 to 0.8 would stand near
        // 0.97. The range only asks for a value strictly between the two ends.
        Assert.InRange(img.Tint.R, 0.81f, 0.99f);
        // Twice the fade duration, so the tint has settled and can be compared exactly.
        host.Advance(0.2);
        Assert.Equal(pressed, img.Tint);
        host.Pointer(PointerPhase.Up, new(150, 150));
        host.Advance(0.2);
        Assert.Equal(UiColor.White, img.Tint);
    }

    [Fact]
    public void Destruction_completes_at_the_end_of_the_frame_children_first()
    {
        var host = UiFixture.Host();
        var log = new List<string>();
        var parent = UiFixture.Box(host.Ui.Root, "parent", 0, 0, 500, 500);
        parent.Add<UiVStack>();
        // The parent has a probe on the same log too. It outlives its children, so its name must
        // not appear.
        parent.Add<Probe>().Log = log;
        var a = parent.CreateChild("a");
        a.Add<Probe>().Log = log;
        var a1 = a.CreateChild("a1");
        a1.Add<Probe>().Log = log;
        var (button, taps) = Button(a1, "button", 0, 0, 100, 100);
        host.Step();

        // Marks the whole subtree destroyed at once, but removal from Children and the OnDestroyed
        // calls wait for the next Step. The checks up to that Step pin down this state in between.
        parent.DestroyChildren();
        var fresh = parent.CreateChild("fresh"); // built again in the same frame, as a list refresh does
        Assert.True(a.Destroyed && a1.Destroyed && button.Node.Destroyed);
        Assert.Contains(a, parent.Children);             // still listed until the frame ends
        Assert.Null(parent.Find("a"));                    // but no longer found,
        // A top edge of 500 is the top of the stack, so the destroyed child takes no space above
        // the new one.
        Assert.Equal(new UiRect(0, 0, 500, 500).YMax, fresh.Rect.YMax); // laid out,
        Assert.Null(host.Ui.HitTest(new(50, 450)));      // or hit
        Assert.Empty(log);

        host.Step();
        Assert.Equal(["a1", "a"], log);
        Assert.Equal([fresh], parent.Children);
        Assert.Empty(taps);
    }

    [Fact]
    public void A_failing_handler_is_reported_to_the_test_not_swallowed()
    {
        var host = UiFixture.Host();
        var (t, _) = Button(host.Ui.Root, "b", 0, 0, 300, 300);
        // Added beside the helper's logging handler. Its exception comes out of TapAt as the
        // InnerException of an InvalidOperationException.
        t.OnClick += () => throw new FormatException("boom");
        var e = Assert.Throws<InvalidOperationException>(() => host.TapAt(new(150, 150)));
        Assert.IsType<FormatException>(e.InnerException);
    }

    [Fact]
    public void Tapping_by_text_reports_what_is_on_screen_when_missing()
    {
        var host = UiFixture.Host();
        UiFixture.Label(host.Ui.Root, "Sign in");
        var e = Assert.Throws<InvalidOperationException>(() => host.Tap("Sign up"));
        Assert.Contains("Sign in", e.Message);
    }

    /// <summary>
    /// Records the order in which elements are told of their destruction. The test gives its probes
    /// one shared Log, and Node.Name must still be readable when OnDestroyed runs.
    /// </summary>
    private sealed class Probe : UiElement
    {
        public List<string> Log = [];
        protected internal override void OnDestroyed() => Log.Add(Node.Name);
    }
}
