/*
 * Walks the app with key presses and checks where the focus ring stands after them. AssertTabOrder
 * gathers the nodes that can be acted on through Actionable, presses Tab until the ring is back at
 * its first stop, and fails on a step against reading order or a node never visited. FocusText
 * uses the same kind of walk to put the ring on a given text, from where the arrow keys and Space
 * are tried. Rects have Y growing upwards, so YMax is a node's top edge and a lower row has the
 * smaller values.
 */
using Troveline.Client.Screens;
using Troveline.Client.Tests.Harness;
using Troveline.Client.Tests.Screens;
using Troveline.Platform.Input;
using Troveline.Platform.Ui;
using Troveline.Service.Demo;

namespace Troveline.Client.Tests.Shell;

/// <summary>The keyboard alone reaches everything a pointer can: on every screen Tab visits each button, row, tab,
/// check box and field in reading order; arrows move within a list and the tab bar; Ctrl+1..4 switch tabs.</summary>
[Collection(AppCollection.Name)]
public sealed class TabOrderTests(DemoScreenService service) : IClassFixture<DemoScreenService>
{
    [Fact]
    public async Task Tab_visits_every_actionable_node_of_every_screen_in_reading_order()
    {
        // Sign-in gets an app of its own, closed before the tour, because the tour starts with a
        // registered visitor who is already at a locker.
        using (var signIn = AppHarness.Start(service.BaseAddress))
        {
            Assert.IsType<SignInScreen>(signIn.Screen);
            AssertTabOrder(signIn, "sign-in");
        }

        var visitor = await service.Register("tab");
        var home = await service.Workspace(visitor, "Home");
        // Placed before the app starts, so that Nearby and Mine have a row to list and the access
        // log has a locker to open.
        await service.Place(visitor, home, "Shed", 0, -30);
        using var h = await LockerSteps.AtLocker(service, visitor, 0, 0, DemoSeed.WelcomeLocker);
        // The steps share one app and run in this order, each from the screen the one before it
        // left. The viewer needs the open locker's file list, and the access log is reached by
        // tapping the row on Mine.
        var tour = new (string Screen, Func<Task> Go)[]
        {
            ("locker, closed", () => Task.CompletedTask),
            ("locker, open", () => LockerSteps.OpenWith(h, DemoSeed.WelcomeCode)),
            ("the viewer", async () =>
            {
                h.Tap(h.Texts.First(t => t.EndsWith(".mp4")));
                await h.Until(() => h.Screen is ItemViewerScreen, "the viewer");
            }),
            ("Nearby", () => { CtrlDigit(h, Key.Digit1); return h.Until(() => h.Shows("Shed"), "Shed listed"); }),
            ("Place", () => { CtrlDigit(h, Key.Digit2); return h.Until(() => h.Screen is PlaceScreen && h.Busy == null, "Place"); }),
            ("Mine", () => { CtrlDigit(h, Key.Digit3); return h.Until(() => h.Shows("Shed"), "Shed on Mine"); }),
            ("the access log", async () =>
            {
                h.Tap("Shed");
                await h.Until(() => h.Screen is LogScreen && h.Busy == null, "the log");
            }),
            ("Spaces", () => { CtrlDigit(h, Key.Digit4); return h.Until(() => h.Shows("Home"), "Spaces listed"); }),
        };
        foreach (var (screen, go) in tour)
        {
            await go();
            // AssertTabOrder compares rects, so the new screen gets a few frames to lay itself out
            // first.
            h.Step(3);
            AssertTabOrder(h, screen);
        }
    }

    [Fact]
    public async Task Arrows_move_along_the_list_and_the_tab_bar_and_Space_ticks_a_check_box()
    {
        var visitor = await service.Register("arr");
        var home = await service.Workspace(visitor, "Home");
        await service.Place(visitor, home, "Near shed", 0, -10);
        await service.Place(visitor, home, "Far shed", 0, -60);
        using var h = service.App(visitor, height: 2400);
        var me = h.OnFrame(h.App.RefreshMe);
        // IsCompleted is also true of a task that failed; the wait for both rows is what shows
        // that the data arrived.
        await h.Until(() => me.IsCompleted, "workspaces loaded");
        await h.Until(() => h.Shows("Near shed") && h.Shows("Far shed"), "both listed");

        var near = FocusText(h, "Near shed");
        h.Press(Key.Down);
        var next = h.Ui.FocusRingNode!;
        Assert.NotSame(near, next);
        // The top of the next row may be at most 1 unit above the bottom of the first. With a
        // bottom edge at 500, a top edge of 500 passes and one of 520 fails.
        Assert.True(next.Rect.YMax < near.Rect.Y + 1, "Down went to the next row below");
        h.Press(Key.Up);
        Assert.Same(near, h.Ui.FocusRingNode);

        FocusText(h, "Mine");
        // From Mine, Left goes to Place; the two Rights then pass over Mine again and end on
        // Spaces.
        h.Press(Key.Left);
        Assert.Equal("tab-place", h.Ui.FocusRingNode!.Name);
        h.Press(Key.Right);
        h.Press(Key.Right);
        Assert.Equal("tab-spaces", h.Ui.FocusRingNode!.Name);
        // The last tab: Right has nowhere to go and the ring stays.
        h.Press(Key.Right);
        Assert.Equal("tab-spaces", h.Ui.FocusRingNode!.Name);
        h.Press(Key.Enter);
        Assert.IsType<SpacesScreen>(h.Screen);

        CtrlDigit(h, Key.Digit2);
        await h.Until(() => h.Shows("Remember where it is"), "the Place form");
        var check = FocusText(h, "Remember where it is");
        // The starting state is read, not assumed, since only the change matters. The second look
        // goes through the ring, so Space must also leave the ring on the check box.
        bool ticked = check.Find("box/tick")!.ActiveSelf;
        h.Press(Key.Space);
        Assert.NotEqual(ticked, h.Ui.FocusRingNode!.Find("box/tick")!.ActiveSelf);
    }

    [Fact]
    public async Task Enter_on_an_empty_new_workspace_keeps_the_form_and_Enter_with_a_name_creates_it()
    {
        var visitor = await service.Register("ent");
        using var h = service.App(visitor);
        var me = h.OnFrame(h.App.RefreshMe);
        await h.Until(() => me.IsCompleted, "workspaces loaded");
        CtrlDigit(h, Key.Digit4);
        await h.Until(() => h.Shows("Create"), "Spaces");
        h.Tap("Create");
        h.Step();
        Assert.True(h.App.OverlayOpen);
        h.Press(Key.Enter);
        await h.Until(() => h.Busy == null, "the answer");
        // A form that was closing would get these frames to disappear, so the overlay check does
        // not pass just by coming too early.
        h.Step(5);
        Assert.True(h.App.OverlayOpen, "a refused name leaves the form open");
        Assert.Contains("Give it a name.", h.Texts);

        // Typed without tapping the field again, so the refused form must have kept the keyboard
        // focus in its name field.
        h.OnFrame(() => h.Host.Type("Kitchen"));
        h.Press(Key.Enter);
        await h.Until(() => !h.App.OverlayOpen && h.Shows("Kitchen"), "created");
    }

    private static void CtrlDigit(AppHarness h, Key digit) => h.OnFrame(() => h.Host.Press(digit, KeyModifiers.Ctrl));

    // Tabs until the ring is on the stop that holds this text; returns the stop's node.
    private static UiNode FocusText(AppHarness h, string text)
    {
        // The limit turns a text that Tab cannot reach into a failure with a description of the
        // screen, instead of an endless loop.
        for (int i = 0; i < 200; i++)
        {
            h.OnFrame(() => h.Host.Press(Key.Tab));
            if (h.Ui.FocusRingNode is { } n && ScreenText.Texts(n).Contains(text)) return n;
        }
        throw new Xunit.Sdk.XunitException($"Tab never reached \"{text}\". " + h.Describe());
    }

    private static void AssertTabOrder(AppHarness h, string screen)
    {
        var actionable = Actionable(h);
        // With an empty list the check for missed nodes at the end would pass without having
        // tested anything.
        Assert.True(actionable.Count > 0, screen + ": nothing actionable. " + h.Describe());
        var visited = new List<UiNode>();
        UiNode? first = null, last = null;
        // Normally the walk ends when the ring comes round to its first stop. The limit ends it if
        // that never happens, and the check for missed nodes still runs.
        for (int i = 0; i < 400; i++)
        {
            h.OnFrame(() => h.Host.Press(Key.Tab));
            var now = h.Ui.FocusRingNode ?? throw new Xunit.Sdk.XunitException($"{screen}: Tab left no ring. " + h.Describe());
            // Leaves before the order check, because the step from the last stop back to the first
            // does go against reading order.
            if (now == first) break;
            first ??= now;
            if (last != null)
            {
                // Compared as they lie now: one list scrolls both.
                var (a, b) = (last.Rect, now.Rect);
                // Height shared by the two nodes, negative if they are apart. They count as one
                // line when it is at least half of the lower node's height: spans 100 to 200 and
                // 140 to 180 share 40, and 20 would do.
                float overlap = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y);
                bool sameLine = overlap >= 0.5f * MathF.Min(a.Height, b.Height);
                // On one line the next stop may not start further left; otherwise its top may not
                // be higher than the last one's. Both allow 1 unit of slack.
                bool inOrder = sameLine ? b.X >= a.X - 1 : b.YMax <= a.YMax + 1;
                Assert.True(inOrder, $"{screen}: Tab went from {Describe(last)} to {Describe(now)}, against reading order.");
            }
            visited.Add(now);
            last = now;
        }
        var missed = actionable.Where(n => !visited.Contains(n)).Select(Describe).ToList();
        Assert.True(missed.Count == 0, $"{screen}: Tab never reaches {string.Join(", ", missed)}.");
    }

    // Every node a pointer could act on in the keyboard's scope: enabled buttons, rows and fields that show, or that
    // a list holds out of view.
    private static List<UiNode> Actionable(AppHarness h)
    {
        var scope = h.Ui.ActiveScope();
        var list = new List<UiNode>();
        foreach (var n in new[] { scope }.Concat(scope.Descendants()))
        {
            if (!n.ActiveInHierarchy || n.Rect.IsEmpty) continue;
            // A row scrolled out of view has an empty visible rect but can still be reached, so it
            // counts. A hidden node with no scroll view above it does not.
            bool shown = !h.Ui.VisibleRect(n).IsEmpty || Scrolled(n);
            // Any adds a node once, even if several of its elements can be acted on. Disabled
            // controls are left out, so Tab is not required to stop at them.
            if (shown && n.Elements.Any(e => e is UiTapTarget { IsLive: true, Interactable: true } or UiInputField { IsLive: true, Interactable: true }
                    or UiSlider { IsLive: true, Interactable: true }))
                list.Add(n);
        }
        return list;
    }

    private static bool Scrolled(UiNode n)
    {
        // Starts at the parent: a scroll view is not held out of view by itself, only by another
        // one around it.
        for (var p = n.Parent; p != null; p = p.Parent)
            if (p.Get<UiScrollView>() != null) return true;
        return false;
    }

    /// <summary>
    /// The path and the first two texts are enough to find the node in a failure message without
    /// printing a whole card.
    /// </summary>
    private static string Describe(UiNode n) =>
        $"'{n.Path}' \"{string.Join(" ", ScreenText.Texts(n).Take(2))}\"";
}
