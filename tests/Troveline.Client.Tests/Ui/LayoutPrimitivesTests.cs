/*
 * Checks the toolkit's building blocks: size hints, rows, columns, labels, panels, tap targets,
 * clearing and scrolling. Nodes are created under the test screen's body, which stacks them, or
 * directly under the layer's root where a test needs free placement. Most expectations are
 * rectangles computed from the parent's rectangle, with Y growing upwards. Destruction and
 * scrolling take effect over frames, so those tests compare the state before and after stepping
 * the host.
 */
using System.Numerics;
using Troveline.Client.Ui;
using Troveline.Platform.Ui;
using Toolkit = Troveline.Client.Ui.Ui;

namespace Troveline.Client.Tests.Ui;

public class LayoutPrimitivesTests
{
    private readonly ToolkitScreen _s = new();

    /// <summary>
    /// An argument of -1 means "not asked for" and leaves its hint at -1, while 0 is a real value,
    /// as the last row shows. A height or width sets both the minimum and the preferred size; the
    /// flexible hints are set separately.
    /// </summary>
    [Theory]
    // height, width, flexWidth, flexHeight -> minH, prefH, minW, prefW, flexW, flexH
    [InlineData(-1, 200, -1, -1, -1, -1, 200, 200, -1, -1)]
    [InlineData(96, -1, -1, -1, 96, 96, -1, -1, -1, -1)]
    [InlineData(72, 72, -1, -1, 72, 72, 72, 72, -1, -1)]
    [InlineData(-1, -1, 1, -1, -1, -1, -1, -1, 1, -1)]
    [InlineData(0, -1, -1, 0, 0, 0, -1, -1, -1, 0)]
    public void Size_sets_only_the_hints_asked_for(float h, float w, float fw, float fh,
        float minH, float prefH, float minW, float prefW, float flexW, float flexH)
    {
        var hints = Toolkit.Size(Toolkit.Rect(_s.Body), h, w, fw, fh);
        Assert.Equal((minH, prefH, minW, prefW, flexW, flexH),
            (hints.MinHeight, hints.PreferredHeight, hints.MinWidth, hints.PreferredWidth, hints.FlexibleWidth, hints.FlexibleHeight));
    }

    [Fact]
    public void Size_again_keeps_earlier_hints_and_reuses_the_element()
    {
        var node = Toolkit.Rect(_s.Body);
        var first = Toolkit.Size(node, 50);
        // The -1 for height leaves the 50 from the first call in place, so hints can be built up
        // over several calls.
        var second = Toolkit.Size(node, -1, 200);
        Assert.Same(first, second);
        Assert.Equal((50f, 50f, 200f, 200f), (second.MinHeight, second.PreferredHeight, second.MinWidth, second.PreferredWidth));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    [InlineData(96, true)]
    public void Row_adds_a_height_hint_only_for_a_positive_height(float height, bool hinted)
    {
        var row = Toolkit.Row(_s.Body, 24, height);
        // Without a positive height no hint element is added at all, leaving the row to take its
        // height from its children.
        Assert.Equal(hinted, row.Get<UiSizeHints>() != null);
        var stack = row.Get<UiHStack>()!;
        Assert.Equal((24f, UiAlign.MiddleLeft, true, true, false, false),
            (stack.Spacing, stack.ChildAlignment, stack.ControlChildWidth, stack.ControlChildHeight, stack.ForceExpandWidth, stack.ForceExpandHeight));
    }

    [Fact]
    public void Row_places_children_left_to_right_centred_at_their_sizes()
    {
        var row = Toolkit.Row(_s.Body, 24, 128);
        var a = Toolkit.Rect(row, "a");
        Toolkit.Size(a, 60, 100);
        var b = Toolkit.Rect(row, "b");
        Toolkit.Size(b, 128, 200);
        var r = row.Rect;
        Assert.Equal(128, r.Height, 3);
        // The second child starts after the first one's width and the gap: 100 + 24 = 124.
        Assert.Equal((r.X, r.X + 124), (a.Rect.X, b.Rect.X));
        Assert.Equal((100f, 60f), (a.Rect.Width, a.Rect.Height));
        Assert.Equal(r.Center.Y, a.Rect.Center.Y, 3);
    }

    [Fact]
    public void Label_of_null_is_empty_and_ignores_taps()
    {
        var label = Toolkit.Label(_s.Body, null);
        _s.Host.Step();
        // Null is stored as an empty string, so callers can read Text without a null check.
        Assert.Equal("", label.Text);
        Assert.Equal(("label", 40f, Theme.Ink, UiFontStyle.Normal, UiAlign.UpperLeft), (label.Node.Name, label.Size, label.Color, label.Style, label.Alignment));
        Assert.Equal((UiHorizontalOverflow.Wrap, UiVerticalOverflow.Overflow, 1.08f, false),
            (label.HorizontalOverflow, label.VerticalOverflow, label.LineSpacing, label.RaycastTarget));
        Assert.Same(Toolkit.Font, label.Font);
    }

    [Fact]
    public void Label_wraps_at_the_stack_width()
    {
        var label = Toolkit.Label(_s.Body, string.Join(" ", Enumerable.Repeat("wrapping words", 30)));
        _s.Host.Step();
        // The body is 1080 wide less 96 for both side margins, which leaves 984 for the label.
        Assert.Equal(1080 - 96, label.Node.Rect.Width, 3);
        Assert.True(label.LineCount > 3, $"expected several lines, got {label.LineCount}");
        Assert.True(label.Node.Rect.Height > 3 * 40);
    }

    [Fact]
    public void Tappable_keeps_an_existing_coloured_image_and_tints_it_when_pressed()
    {
        var node = Toolkit.Rect(_s.Body, "tile");
        Toolkit.Size(node, 200);
        // The panel has to come before Tappable, which adopts an image already on the node and
        // otherwise adds a clear one.
        var image = Toolkit.Panel(node, Theme.Gold);
        int taps = 0;
        var tap = Toolkit.Tappable(node, () => taps++);

        Assert.Same(image, node.Get<UiImage>());
        Assert.Same(image, tap.TargetGraphic);
        Assert.Equal(Theme.Gold, image.Color);

        _s.Hold(node);
        Assert.Equal(new UiColor(0.90f, 0.90f, 0.88f, 1f), image.Tint);
        // The drawn colour is the image's own colour multiplied by the tint. Color itself stays
        // Gold, so returning the tint to white restores the look.
        Assert.Equal(Theme.Gold * new UiColor(0.90f, 0.90f, 0.88f, 1f), image.DrawnColor);
        _s.Release(node);
        Assert.Equal(1, taps);
        Assert.Equal(UiColor.White, image.Tint);
        Assert.Equal(0.05f, tap.Colors.FadeDuration);
        Assert.Equal(UiTint.Default.Disabled, tap.Colors.Disabled);
    }

    [Fact]
    public void Tappable_without_an_image_makes_the_whole_rectangle_a_clear_target()
    {
        var node = Toolkit.Rect(_s.Body, "area");
        Toolkit.Size(node, 300);
        int taps = 0;
        Toolkit.Tappable(node, () => taps++);
        var image = node.Get<UiImage>()!;
        // The image is invisible but still needed: it gives the node a surface that taps can hit.
        Assert.Equal(UiColor.Clear, image.Color);

        _s.Host.Step();
        var r = node.Rect;
        // A point 5 units in from the corner, then the centre, show that empty space counts as
        // part of the target.
        _s.Host.TapAt(new Vector2(r.X + 5, r.Y + 5));
        _s.Host.TapAt(r.Center);
        Assert.Equal(2, taps);
    }

    /// <summary>
    /// Records the name of its node when it is destroyed, which exposes the order of destruction.
    /// The log is static and outlives the nodes, so a test must clear it before the action it
    /// measures.
    /// </summary>
    private sealed class Probe : UiElement
    {
        public static readonly List<string> Log = [];
        protected override void OnDestroyed() => Log.Add(Node.Name);
    }

    [Fact]
    public void Clear_destroys_children_last_first_at_the_end_of_the_frame()
    {
        var list = Toolkit.Column(_s.Body);
        foreach (var name in new[] { "a", "b", "c" }) Toolkit.Rect(list, name).Add<Probe>();
        _s.Host.Step();
        Probe.Log.Clear();

        Toolkit.Clear(list);
        // Destruction has two stages: Clear marks the children at once, but they leave the list,
        // and OnDestroyed runs, only when the frame ends.
        Assert.All(list.Children, c => Assert.True(c.Destroyed));
        Assert.Equal(3, list.Children.Count); // still listed until the frame ends
        Assert.Empty(Probe.Log);
        _s.Host.Step();
        Assert.Empty(list.Children);
        Assert.Equal(["c", "b", "a"], Probe.Log);
    }

    [Fact]
    public void Clear_of_a_node_without_children_does_nothing()
    {
        var empty = Toolkit.Column(_s.Body);
        _s.Host.Step();
        // Read after a step, so the layout caused by adding the column is not counted; an
        // unchanged number then shows that Clear did not request another pass.
        long passes = _s.Layer.LayoutPasses;
        Toolkit.Clear(empty);
        _s.Host.Step();
        Assert.Equal(passes, _s.Layer.LayoutPasses);
        Assert.False(empty.Destroyed);
    }

    [Fact]
    public void Fill_Top_and_Bottom_place_rectangles_in_the_parent()
    {
        var frame = Toolkit.Rect(_s.Layer.Root, "frame");
        frame.SizeDelta = new Vector2(1000, 2000);
        // The insets are left, top, right, bottom. In a 1000 by 2000 frame the width is 1000 - 10
        // - 30 = 960 and the height 2000 - 20 - 40 = 1940, with the lower edge raised by 40.
        var filled = Toolkit.Fill(Toolkit.Rect(frame), 10, 20, 30, 40);
        var top = Toolkit.Top(Toolkit.Rect(frame), 168);
        var bottom = Toolkit.Bottom(Toolkit.Rect(frame), 156);
        var f = frame.Rect;
        Assert.Equal(new UiRect(f.X + 10, f.Y + 40, 960, 1940), filled.Rect);
        Assert.Equal(new UiRect(f.X, f.YMax - 168, 1000, 168), top.Rect);
        Assert.Equal(new UiRect(f.X, f.Y, 1000, 156), bottom.Rect);
        Assert.Equal((new Vector2(0.5f, 1), new Vector2(0.5f, 0)), (top.Pivot, bottom.Pivot));
    }

    [Fact]
    public void New_rect_is_100_units_at_the_parent_centre()
    {
        var frame = Toolkit.Rect(_s.Layer.Root, "frame");
        var child = Toolkit.Rect(frame);
        Assert.Equal("rect", child.Name);
        // Half of the default 100 is subtracted from the centre because a UiRect starts at its
        // lower left corner.
        Assert.Equal(new UiRect(frame.Rect.Center.X - 50, frame.Rect.Center.Y - 50, 100, 100), child.Rect);
    }

    [Fact]
    public void Column_stretches_children_across_and_stacks_them_by_their_heights()
    {
        var column = Toolkit.Column(_s.Body, 10, 20);
        var a = Toolkit.Space(column, 50);
        var d = Toolkit.Divider(column);
        var b = Toolkit.Space(column, 70);
        _s.Host.Step();
        var c = column.Rect;
        // Padding of 20 at both ends, heights 50, 2 and 70, and two gaps of 10 make 182.
        Assert.Equal(20 + 50 + 10 + 2 + 10 + 70 + 20, c.Height, 3);
        Assert.Equal((c.X + 20, c.Width - 40), (a.Rect.X, a.Rect.Width));
        // Children stack from the top, so the divider's lower edge is found by subtracting from
        // YMax.
        Assert.Equal(c.YMax - 20 - 50 - 10 - 2, d.Node.Rect.Y, 3);
        Assert.Equal((2f, Theme.Line, false), (d.Node.Rect.Height, d.Color, d.RaycastTarget));
        Assert.Equal(c.Y + 20, b.Rect.Y, 3);
    }

    [Fact]
    public void Panel_again_restyles_the_same_image()
    {
        var node = Toolkit.Rect(_s.Body);
        var first = Toolkit.Panel(node, Theme.Surface);
        Assert.Equal((Toolkit.Rounded, UiImageType.Sliced, 1f), (first.Sprite, first.Type, first.PixelsPerUnitMultiplier));
        Assert.Equal(24, first.BorderUnits.Left, 3);
        var second = Toolkit.Panel(node, Theme.Accent, Toolkit.Round, 1.4f);
        Assert.Same(first, second);
        Assert.Equal((Toolkit.Round, Theme.Accent), (second.Sprite, second.Color));
        // A larger scale makes corners smaller: 32 / 1.4 is about 22.9 units.
        Assert.Equal(32 / 1.4f, second.BorderUnits.Top, 3);
    }

    [Fact]
    public void Scroll_content_grows_with_its_rows_and_moves_with_drag_and_wheel()
    {
        var area = Toolkit.Fill(Toolkit.Rect(_s.Layer.Root, "area"));
        var content = Toolkit.Scroll(area);
        for (int i = 0; i < 30; i++) Toolkit.Size(Toolkit.Label(content, $"Row {i}"), 100);
        _s.Host.Step();

        Assert.Equal(UiColor.Clear, area.Get<UiImage>()!.Color);
        var viewport = area.Find("viewport")!;
        Assert.NotNull(viewport.Get<UiMask>());
        Assert.Same(content, area.Get<UiScrollView>()!.Content);
        // 48 of padding at each end, 30 rows of 100 and 29 gaps of 24 make 3792.
        Assert.Equal(48 + 30 * 100 + 29 * 24 + 48, content.Rect.Height, 2);
        // Content hangs from the area's top edge. Its anchored Y is 0 there and grows as the list
        // scrolls down.
        Assert.Equal(area.Rect.YMax, content.Rect.YMax, 2);
        Assert.Equal(Toolkit.WheelStep, area.Get<UiScrollView>()!.WheelSensitivity);

        // Two notches down glide two steps, a little each frame.
        _s.Host.Wheel(area.Rect.Center, -2);
        // Read before the remaining frames run, so it must lie strictly between the start and the
        // full distance; a jump straight to the target would fail the range check.
        float first = content.AnchoredPosition.Y;
        _s.Host.Step(30);
        Assert.InRange(first, 1, 2 * Toolkit.WheelStep - 1);
        Assert.Equal(2 * Toolkit.WheelStep, content.AnchoredPosition.Y, 2);

        // Drag up from empty space inside the area: the content follows.
        float before = content.AnchoredPosition.Y;
        _s.Host.Drag(new Vector2(1060, 600), new Vector2(1060, 1000), 10);
        // The pointer travels 400 units; asking for more than 300 leaves room for movement used up
        // before the drag takes hold.
        Assert.True(content.AnchoredPosition.Y > before + 300, $"content moved to {content.AnchoredPosition.Y}");

        // Past the top it springs back to 0.
        _s.Host.Wheel(area.Rect.Center, 100);
        // 120 frames give the content time to settle back after the large overshoot.
        _s.Host.Step(120);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
    }
}
