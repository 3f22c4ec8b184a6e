/*
 * Drives a scroll view by drag, fling, wheel, keys, scrollbar and code, and checks where its
 * content comes to rest. Most tests start from List, which builds 20 rows in a viewport that shows
 * ten, and read the content's AnchoredPosition.Y: 0 is the top of the list, 1000 its end, and a
 * larger value means further down. Screen positions run upwards, so a finger moving up raises that
 * value. Movement takes time, so tests advance the host's clock before they check a resting place.
 */
using System.Numerics;
using Troveline.Platform.Input;
using Troveline.Platform.Render;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Tests.Ui;

public class UiScrollViewTests
{
    // A 1000-unit viewport over 20 rows of 100 (content 2000 high): the scroll range is 0..1000.
    private static (HeadlessHost host, UiScrollView scroll, UiNode content) List(bool elastic = true, bool inertia = true)
    {
        var host = UiFixture.Host();
        // The area covers y 200 to 1200, so a pointer at (540, 700) is in its middle and one at
        // (540, 1700) is above it.
        var area = UiFixture.Box(host.Ui.Root, "area", 0, 200, 1080, 1000);
        area.Add<UiImage>().Color = UiColor.Clear;
        var viewport = UiFixture.Fill(area.CreateChild("viewport"));
        viewport.Add<UiMask>();
        var content = viewport.CreateChild("content");
        content.AnchorMin = new(0, 1);
        content.AnchorMax = new(1, 1);
        // Anchored and pivoted at the top edge, the content's y is the distance scrolled, and its
        // height grows downwards as rows are added.
        content.Pivot = new(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var stack = content.Add<UiVStack>();
        stack.ForceExpandHeight = false;
        // The content takes its height from its rows, 20 * 100 = 2000. Tests that remove or resize
        // rows rely on this to change the scroll range.
        content.Add<UiFitContent>().VerticalFit = UiFitMode.PreferredSize;
        for (int i = 0; i < 20; i++)
        {
            var row = content.CreateChild("row" + i);
            row.Add<UiSizeHints>().PreferredHeight = 100;
            UiFixture.Label(row, "Row " + i);
        }
        var scroll = area.Add<UiScrollView>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Elastic = elastic;
        scroll.Inertia = inertia;
        // One frame lays out the rows, so the range of 1000 exists before a test sends input.
        host.Step();
        return (host, scroll, content);
    }

    [Fact]
    public void Dragging_past_the_top_stretches_less_than_the_finger_and_springs_back()
    {
        var (host, scroll, content) = List();
        // The finger stays down, so the stretch can be measured before the spring acts. Past the
        // top the content's y is negative, hence the sign change below.
        host.Drag(new Vector2(540, 700), new Vector2(540, 400), frames: 10, release: false); // pull down by 300
        float pulled = -content.AnchoredPosition.Y;
        Assert.InRange(pulled, 1, 299);
        host.Pointer(Troveline.Platform.Input.PointerPhase.Up, new Vector2(540, 400));
        host.Advance(2);
        Assert.Equal(0, content.AnchoredPosition.Y, 0.5);
        // A whole number as the last argument asks for that many decimal places; a fraction such
        // as 0.5 above is a tolerance.
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Without_elasticity_drags_stop_hard_at_the_ends()
    {
        var (host, _, content) = List(elastic: false);
        host.Drag(new Vector2(540, 700), new Vector2(540, 400), frames: 10);
        Assert.Equal(0, content.AnchoredPosition.Y);
        // Each drag moves the finger up by 850, so two ask for 1700, more than the range of 1000
        // whatever a coast adds.
        host.Drag(new Vector2(540, 300), new Vector2(540, 1150), frames: 10);
        host.Drag(new Vector2(540, 300), new Vector2(540, 1150), frames: 10);
        host.Advance(3);
        Assert.Equal(1000, content.AnchoredPosition.Y, 0.5);
    }

    [Fact]
    public void A_fling_coasts_after_release_and_comes_to_rest_inside_the_range()
    {
        var (host, scroll, content) = List();
        // The finger covers 400 units in 4 frames, about 100 a frame, so it is still moving fast
        // when it lifts.
        host.Drag(new Vector2(540, 300), new Vector2(540, 700), frames: 4); // fast upward flick
        float atRelease = content.AnchoredPosition.Y;
        Assert.True(scroll.Velocity.Y > 0, "a quick drag leaves upward velocity");
        host.Step(5);
        Assert.True(content.AnchoredPosition.Y > atRelease, "the content keeps moving after release");
        host.Advance(5);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(content.AnchoredPosition.Y, 0, 1000.5f);
    }

    [Fact]
    public void Wheel_glides_by_its_sensitivity_and_is_clamped()
    {
        var (host, scroll, content) = List();
        var area = host.FindByName("area")!;
        // A notch is worth 40 units, so this aims at 120. The check that follows wants less than
        // that, which shows that the list glides instead of jumping.
        host.Wheel(area, -3); // towards the user: further down the list
        Assert.InRange(content.AnchoredPosition.Y, 1, 119); // on its way, not there at once
        host.Wheel(area, -1); // a notch during the glide adds to where it goes
        host.Advance(0.5);
        // 120 from the first turn and 40 from the second. Had the second been counted from where
        // the list stood at that moment, it would stop short of 160.
        Assert.Equal(160, content.AnchoredPosition.Y, 0.01);
        // A hundred notches would be 4000 units; the target is held at the end of the range, 1000.
        host.Wheel(area, -100);
        host.Advance(1);
        Assert.Equal(1000, content.AnchoredPosition.Y, 0.01);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
        host.Wheel(area, 100);
        host.Advance(1);
        Assert.Equal(0, content.AnchoredPosition.Y, 0.01);
    }

    [Theory]
    [InlineData(Key.PageDown, 900)] // a viewport less a tenth
    [InlineData(Key.End, 1000)]
    [InlineData(Key.Down, 40f / 3)] // a third of a notch, when the mouse is over the list
    public void Scrolling_keys_glide_the_list_under_the_mouse(Key key, float expected)
    {
        var (host, _, content) = List();
        host.Pointer(PointerPhase.Move, new Vector2(540, 700)); // hovering over the list
        host.Press(key);
        host.Advance(1);
        Assert.Equal(expected, content.AnchoredPosition.Y, 0.01);
        // Home is tried only from the end, where it has the whole list to travel back over.
        if (key == Key.End)
        {
            host.Press(Key.Home);
            host.Advance(1);
            Assert.Equal(0, content.AnchoredPosition.Y, 0.01);
        }
    }

    [Fact]
    public void Arrows_leave_a_list_alone_unless_the_mouse_is_over_it_but_paging_finds_it()
    {
        var (host, _, content) = List();
        host.Pointer(PointerPhase.Move, new Vector2(540, 1700)); // above the list
        host.Press(Key.Down);
        host.Advance(1);
        Assert.Equal(0, content.AnchoredPosition.Y);
        // The mouse is still outside the list, so paging reaches it without hovering: 900 is nine
        // tenths of the 1000 high viewport.
        host.Press(Key.PageDown);
        host.Advance(1);
        Assert.Equal(900, content.AnchoredPosition.Y, 0.01);
    }

    [Fact]
    public void A_tap_that_shortens_the_list_at_its_end_leaves_the_rest_where_it_was()
    {
        var (host, scroll, content) = List();
        // At the end rows 10 to 19 are in view, so row 15 can be tapped and rows 17 to 19 are on
        // screen when they go.
        scroll.VerticalNormalizedPosition = 0; // at the end
        host.Step();
        var row15 = host.FindByName("row15")!;
        row15.Add<UiImage>();
        row15.Add<UiTapTarget>().OnClick += () =>
        {
            // Its rebuild drops the last three rows, below the finger.
            for (int i = 17; i < 20; i++) host.FindByName("row" + i)!.Destroy();
        };
        float before = row15.Rect.Y;
        host.Tap(row15);
        host.Advance(1);
        // Without its last three rows the list is 1700 high and its range ends at 700, yet it
        // stays at 1000. Pulling it back at once would shift the tapped row by 300 under the
        // finger.
        Assert.Equal(before, row15.Rect.Y, 0.01);

        // Scrolling again brings the new end back into place.
        host.Wheel(host.FindByName("area")!, -1);
        host.Advance(1);
        // The wheel asked for a place further down, but the target is held to the new range, 1700
        // - 1000 = 700.
        Assert.Equal(700, content.AnchoredPosition.Y, 0.5);
    }

    [Fact]
    public void Normalised_position_runs_from_one_at_the_top_to_zero_at_the_bottom()
    {
        var (host, scroll, content) = List();
        // The content's y is (1 - Set) * 1000, so 0.75 gives 250. Values outside 0 to 1 are
        // clamped first: -3 acts as 0 and 7 as 1, and reading the property back gives the clamped
        // value.
        var cases = new (float Set, float ContentY)[] { (0.75f, 250), (0.25f, 750), (1, 0), (0, 1000), (-3, 1000), (7, 0) };
        foreach (var (set, y) in cases)
        {
            scroll.VerticalNormalizedPosition = set;
            host.Step();
            Assert.Equal(y, content.AnchoredPosition.Y, 0.01);
            Assert.Equal(Math.Clamp(set, 0, 1), scroll.VerticalNormalizedPosition, 3);
        }
    }

    [Fact]
    public void ScrollTo_moves_the_least_that_shows_the_node()
    {
        var (host, scroll, content) = List();
        // From the top (rows 0-9 showing, row i spans i*100..i*100+100 from the content's top).
        var cases = new (string Row, float From, float To)[]
        {
            ("row12", 0, 300),   // below: its bottom comes to the viewport's bottom
            ("row5", 300, 300),  // already showing: no move
            ("row1", 300, 100),  // above: its top comes to the viewport's top
            ("row19", 0, 1000),  // the last: never past the end
        };
        foreach (var (row, from, to) in cases)
        {
            content.AnchoredPosition = new Vector2(0, from);
            // The frame settles the new starting position before ScrollTo measures the row against
            // the viewport. ScrollTo itself moves the content at once, so no frame is needed
            // before the check.
            host.Step();
            scroll.ScrollTo(host.FindByName(row)!);
            // Row 12 ends at 1300 from the content's top, so the least move that shows it is 1300
            // - 1000 = 300. Row 1 starts at 100, so from 300 the list goes back to 100.
            Assert.Equal(to, content.AnchoredPosition.Y, 0.01);
        }
        // Taller than the viewport: its top shows.
        host.FindByName("row4")!.Get<UiSizeHints>()!.PreferredHeight = 1500;
        content.AnchoredPosition = Vector2.Zero;
        host.Step();
        scroll.ScrollTo(host.FindByName("row4")!);
        // Row 4 now runs from 400 to 1900. Aligning its bottom would give 900 and hide its
        // beginning, so its top at 400 wins.
        Assert.Equal(400, content.AnchoredPosition.Y, 0.01);
    }

    [Fact]
    public void The_scrollbar_is_there_while_the_content_overflows_and_its_thumb_drags_the_list()
    {
        var (host, _, content) = List();
        host.Step();
        var bar = host.FindByName("scrollbar")!;
        var thumb = bar.Find("thumb")!;
        // Grabbable before any scrolling: the desktop's bar does not wait for the wheel.
        Assert.True(bar.ActiveInHierarchy);
        // Thumb: half the track (the view shows half the content).
        Assert.Equal(1000 - 2 * 6, thumb.Rect.Height * 2, 1);

        host.Wheel(host.FindByName("area")!, -6);
        host.Step(30);
        // Six notches of 40 units each.
        Assert.Equal(240, content.AnchoredPosition.Y, 0.01);
        // The thumb travels 494 units for the 1000 of content: half its travel is half the list.
        host.Drag(thumb.Rect.Center, thumb.Rect.Center - new Vector2(0, 247), frames: 10);
        // 247 of the thumb's 494 units is half its travel, worth 500 of content, added to the 240
        // already scrolled.
        Assert.Equal(740, content.AnchoredPosition.Y, 0.5);
        host.Drag(thumb.Rect.Center, thumb.Rect.Center - new Vector2(0, 600), frames: 10);
        // A drag of 600 is longer than the whole travel, so the list stops at its end.
        Assert.Equal(1000, content.AnchoredPosition.Y, 0.5);
        host.Advance(3);
        Assert.True(bar.ActiveInHierarchy, "the bar stays while the content overflows");
    }

    [Fact]
    public void A_press_on_the_track_pages_towards_it_and_taps_nothing_under_it()
    {
        var (host, _, content) = List();
        host.Step();
        var bar = host.FindByName("scrollbar")!;
        var thumb = bar.Find("thumb")!;
        var row = host.FindByName("row8")!;
        row.Add<UiImage>();
        int taps = 0;
        row.Add<UiTapTarget>().OnClick += () => taps++;
        host.Step();
        // Below the thumb (which covers the top half of the track): a page down, 90 % of the view.
        var below = new Vector2(thumb.Rect.Center.X, thumb.Rect.Y - 100);
        host.TapAt(below);
        host.Step(30);
        // The press moves the list by a page, not to the spot pressed. The thumb follows by nine
        // tenths of its travel, which frees the track above it for the second press.
        Assert.Equal(900, content.AnchoredPosition.Y, 0.5);
        Assert.Equal(0, taps);
        // Above it now: a page back up.
        host.TapAt(new Vector2(thumb.Rect.Center.X, thumb.Rect.YMax + 20));
        host.Step(30);
        Assert.Equal(0, content.AnchoredPosition.Y, 0.5);
    }

    [Fact]
    public void The_thumb_widens_under_the_mouse_and_the_bar_goes_when_everything_fits()
    {
        var (host, _, content) = List();
        host.Step();
        var bar = host.FindByName("scrollbar")!;
        var thumb = bar.Find("thumb")!;
        float rest = thumb.Rect.Width;
        host.Pointer(PointerPhase.Move, thumb.Rect.Center);
        host.Step();
        Assert.True(thumb.Rect.Width > rest, "hover widens the thumb");
        host.Pointer(PointerPhase.Move, new Vector2(300, 700));
        host.Step();
        // The pointer has moved off the bar but is still over the list, so the width depends on
        // hovering the bar and not the list.
        Assert.Equal(rest, thumb.Rect.Width, 0.01);

        // Rows 0 to 7 remain, 800 units in a viewport of 1000, so there is nothing left to scroll.
        for (int i = 19; i >= 8; i--) host.FindByName("row" + i)!.Destroy();
        host.Step(3);
        Assert.False(bar.ActiveInHierarchy);
    }

    [Fact]
    public void Rows_scrolled_out_of_the_viewport_are_not_visible_texts()
    {
        var (host, scroll, _) = List();
        Assert.Contains("Row 0", host.VisibleTexts());
        Assert.DoesNotContain("Row 15", host.VisibleTexts());
        scroll.VerticalNormalizedPosition = 0;
        host.Step();
        Assert.DoesNotContain("Row 0", host.VisibleTexts());
        Assert.Contains("Row 15", host.VisibleTexts());
        // A tap on a row that is scrolled away throws instead of landing on whatever shows at that
        // place, so a test has to bring the row into view first.
        Assert.Throws<InvalidOperationException>(() => host.Tap(host.FindByName("row0")!));

        host.ScrollIntoView(host.FindByName("row3")!);
        Assert.Contains("Row 3", host.VisibleTexts());
        // From the end the list moves back only until row 3's top meets the viewport's top, at 3 *
        // 100.
        Assert.Equal(300, host.FindByName("content")!.AnchoredPosition.Y, 0.5); // row 3 just at the top
        host.ScrollIntoView(host.FindByName("row19")!);
        Assert.Equal(1000, host.FindByName("content")!.AnchoredPosition.Y, 0.5); // never past the end
    }

    [Fact]
    public void Dragging_over_a_button_scrolls_without_tapping_it()
    {
        var (host, _, content) = List();
        var row = host.FindByName("row2")!;
        row.Add<UiImage>();
        int taps = 0;
        row.Add<UiTapTarget>().OnClick += () => taps++;
        // The finger goes down on the button and moves up by 200. The press turns into a scroll,
        // so lifting the finger must not count as a click.
        host.Drag(row, new Vector2(0, 200), frames: 10);
        Assert.Equal(0, taps);
        Assert.True(content.AnchoredPosition.Y > 100);
    }

    [Fact]
    public void Content_outside_the_viewport_is_refused_with_the_fix()
    {
        var host = UiFixture.Host();
        var area = UiFixture.Box(host.Ui.Root, "area", 0, 0, 500, 500);
        // A sibling of the scroll view's node, so it is not among its descendants. The setter
        // refuses it on assignment, before any frame runs, and its message names the relation that
        // is required.
        var elsewhere = host.Ui.Root.CreateChild("elsewhere");
        var scroll = area.Add<UiScrollView>();
        var e = Assert.Throws<InvalidOperationException>(() => scroll.Content = elsewhere);
        Assert.Contains("descendant", e.Message);
    }
}
