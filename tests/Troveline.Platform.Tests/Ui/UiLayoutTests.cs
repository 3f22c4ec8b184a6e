/*
 * Checks the rect arithmetic of anchors, pivots and offsets, then the stacks, content fitting,
 * best-fit text and nine-slice borders that build on it, and last how much work a frame does.
 * Tests set properties on nodes and read Rect, which brings layout up to date by itself, so many
 * need no Step. Some call UpdateLayout to force a pass or to catch its errors, and the final test
 * counts passes across frames. Rects are in canvas units with the origin at the lower left, so
 * stacked children have falling y values.
 */
using System.Numerics;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Tests.Ui;

public class UiLayoutTests
{
    // Parent is 400 x 200 at (100, 100) of the canvas.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 100, 0, 0, 250, 150, 100, 100)] // the default: centred 100 x 100
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, 0, 0, 100, 100, 400, 200)]            // stretched over the parent
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, 50, 0, 0, 100, 250, 400, 50)]              // a band along the top
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, -96, 0, 0, 188, 148, 288, 304, 0)]           // full width less 48 each side, 188 up
    [InlineData(0.3f, 1f, 0.7f, 1f, 0.5f, 1f, 0, 8, 0, 0, 220, 292, 160, 8)]           // 40 % wide mark on the top edge
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 30, 40, 10, 20, 110, 120, 30, 40)]             // lower-left corner, moved
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 30, 40, -10, -20, 460, 240, 30, 40)]           // upper-right corner, pivot there
    public void Anchors_pivot_and_size_delta_give_the_rect(float aMinX, float aMinY, float aMaxX, float aMaxY, float pivX, float pivY,
        float sdX, float sdY, float posX, float posY, float x, float y, float w, float h)
    {
        var host = UiFixture.Host();
        var parent = UiFixture.Box(host.Ui.Root, "parent", 100, 100, 400, 200);
        var n = parent.CreateChild("n");
        n.AnchorMin = new(aMinX, aMinY);
        n.AnchorMax = new(aMaxX, aMaxY);
        n.Pivot = new(pivX, pivY);
        n.SizeDelta = new(sdX, sdY);
        n.AnchoredPosition = new(posX, posY);
        // Size is the parent's size times the anchor span, plus the size delta. The pivot sits at
        // the same fraction between the anchors, moved by the anchored position. In the row with
        // -96 the width is 400 - 96 = 304, the pivot is at x 300, and the left edge is 300 - 152 =
        // 148.
        Assert.Equal(new UiRect(x, y, w, h), n.Rect);
    }

    [Fact]
    public void Offsets_and_size_delta_are_two_views_of_one_rect()
    {
        var host = UiFixture.Host();
        var parent = UiFixture.Box(host.Ui.Root, "parent", 0, 0, 1000, 500);
        var n = parent.CreateChild("n");
        n.AnchorMin = Vector2.Zero;
        n.AnchorMax = Vector2.One;
        n.Pivot = new(0.25f, 0.75f);
        n.OffsetMin = new(10, 20);   // left 10, bottom 20
        n.OffsetMax = new(-30, -40); // right 30, top 40
        Assert.Equal(new UiRect(10, 20, 960, 440), n.Rect);
        // The size delta is OffsetMax minus OffsetMin: -30 - 10 = -40 and -40 - 20 = -60.
        Assert.Equal(new Vector2(-40, -60), n.SizeDelta);
        Assert.Equal(new Vector2(10, 20), n.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), n.OffsetMax);

        // Changing the size delta keeps the pivot in place; the offsets follow.
        n.SizeDelta = new(0, 0);
        var r = n.Rect;
        Assert.Equal(new UiRect(0, 0, 1000, 500).Width, r.Width);
        // The pivot stays at (250, 350), so a 1000 x 500 rect now starts at (0, -25). The parent's
        // corner is at the origin, which is why OffsetMin can be compared with the rect's corner
        // directly.
        Assert.Equal(n.OffsetMin, new Vector2(r.X, r.Y));
    }

    /// <summary>
    /// Builds a 600 x 600 stack with two children whose own sizes (50 and 70) differ from their
    /// preferred ones (100 and 200), so the resulting rects show which of the two the stack used.
    /// </summary>
    private static (UiNode stack, UiNode a, UiNode b) TwoChildStack(bool vertical, bool controlW, bool controlH, bool expandW, bool expandH)
    {
        var host = UiFixture.Host();
        var node = UiFixture.Box(host.Ui.Root, "stack", 0, 0, 600, 600);
        // Both kinds of stack share the UiStack base, so the flags, spacing and padding below are
        // set the same way for either direction.
        UiStack s = vertical ? node.Add<UiVStack>() : node.Add<UiHStack>();
        s.ControlChildWidth = controlW;
        s.ControlChildHeight = controlH;
        s.ForceExpandWidth = expandW;
        s.ForceExpandHeight = expandH;
        s.Spacing = 20;
        s.Padding = new UiInsets(10, 30, 10, 30);
        var a = node.CreateChild("a");
        a.SizeDelta = new(50, 50);
        var ha = a.Add<UiSizeHints>();
        ha.PreferredWidth = 100; ha.PreferredHeight = 100;
        var b = node.CreateChild("b");
        b.SizeDelta = new(70, 70);
        var hb = b.Add<UiSizeHints>();
        hb.PreferredWidth = 200; hb.PreferredHeight = 200;
        return (node, a, b);
    }

    // A 600 x 600 vertical stack, padding 10 left/right and 30 top/bottom, spacing 20; children prefer 100 and 200
    // (own size deltas 50 and 70). Rects are relative to the stack's lower-left corner.
    [Theory]
    [InlineData(true, true, false, false, 10, 470, 100, 100, 10, 250, 200, 200)]   // sizes set, nothing stretched
    [InlineData(true, true, true, false, 10, 470, 580, 100, 10, 250, 580, 200)]    // the toolkit's VStack: full width
    [InlineData(true, true, true, true, 10, 360, 580, 210, 10, 30, 580, 310)]      // surplus 220 shared equally
    [InlineData(false, false, false, false, 10, 520, 50, 50, 10, 430, 70, 70)]     // only positioned, own sizes
    [InlineData(false, false, true, true, 10, 520, 50, 50, 10, 230, 70, 70)]       // own sizes at the top of widened cells
    public void Vertical_stack_flag_combinations(bool controlW, bool controlH, bool expandW, bool expandH,
        float ax, float ay, float aw, float ah, float bx, float by, float bw, float bh)
    {
        var (stack, a, b) = TwoChildStack(true, controlW, controlH, expandW, expandH);
        // Taking off the stack's corner makes the rects relative to it, as the rows expect. With
        // sizes set and nothing stretched, the first child's y is 600 - 30 - 100 = 470 and the
        // second's is 470 - 20 - 200 = 250. In the last row 400 spare units widen the cells by 200
        // each, so the second cell's top is at 300 and its child's y is 300 - 70 = 230.
        var o = stack.Rect;
        var ra = a.Rect; var rb = b.Rect;
        Assert.Equal(new UiRect(ax, ay, aw, ah), new UiRect(ra.X - o.X, ra.Y - o.Y, ra.Width, ra.Height));
        Assert.Equal(new UiRect(bx, by, bw, bh), new UiRect(rb.X - o.X, rb.Y - o.Y, rb.Width, rb.Height));
    }

    [Fact]
    public void Row_gives_preferred_widths_and_the_flexible_child_takes_the_rest()
    {
        var host = UiFixture.Host();
        var row = UiFixture.Box(host.Ui.Root, "row", 0, 0, 1000, 128);
        var s = row.Add<UiHStack>();
        s.Spacing = 20;
        s.ChildAlignment = UiAlign.MiddleLeft;
        // With forced expansion off, spare width goes by FlexibleWidth, which only the label sets.
        s.ForceExpandWidth = false;
        s.ForceExpandHeight = false;
        var label = row.CreateChild("label");
        label.Add<UiSizeHints>().FlexibleWidth = 1;
        var button = row.CreateChild("button");
        var h = button.Add<UiSizeHints>();
        h.PreferredWidth = h.MinWidth = 128;
        h.PreferredHeight = h.MinHeight = 96;

        // The label gets 1000 - 128 - 20 = 852. Only the width is compared, as the label has no
        // preferred height of its own.
        Assert.Equal(new UiRect(0, 16, 852, 96).Width, label.Rect.Width);
        // x is 852 + 20 = 872, and y is (128 - 96) / 2 = 16.
        Assert.Equal(new UiRect(872, 16, 128, 96), button.Rect); // vertically centred in the row
    }

    [Fact]
    public void Scroll_content_fits_its_stack_and_wrapped_labels_grow_when_narrowed()
    {
        var host = UiFixture.Host();
        var viewport = UiFixture.Box(host.Ui.Root, "viewport", 0, 0, 1080, 1000);
        var content = viewport.CreateChild("content");
        content.AnchorMin = new(0, 1);
        content.AnchorMax = new(1, 1);
        // A pivot on the top edge makes the content grow downwards as its fitted height changes,
        // so its top stays level with the viewport's.
        content.Pivot = new(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var stack = content.Add<UiVStack>();
        stack.Spacing = 24;
        stack.Padding = UiInsets.All(48);
        stack.ForceExpandHeight = false;
        // The content takes its height from what the stack above prefers: padding, children and
        // spacing added up.
        content.Add<UiFitContent>().VerticalFit = UiFitMode.PreferredSize;
        var space = content.CreateChild("space");
        space.Add<UiSizeHints>().PreferredHeight = 100;
        var label = UiFixture.Label(content, string.Join(" ", Enumerable.Repeat("word", 40)));
        label.HorizontalOverflow = UiHorizontalOverflow.Wrap;

        float oneLine = label.EffectiveFont.LineHeight(UiFontStyle.Normal) * 40;
        float wideHeight = content.Rect.Height;
        // Rounding turns the measured height into a whole number of lines, so small differences in
        // text measurement do not matter.
        int wideLines = (int)MathF.Round(label.Node.Rect.Height / oneLine);
        Assert.True(wideLines >= 2, $"40 words should wrap at 984 units; got {wideLines} line(s)");
        Assert.Equal(48 + 100 + 24 + label.Node.Rect.Height + 48, wideHeight, 2);
        Assert.Equal(viewport.Rect.YMax, content.Rect.YMax);

        // The content is stretched across the viewport, so the text width falls from 984 to 540 -
        // 96 = 444 units. The check below allows a tenth of a line of slack.
        viewport.SizeDelta = new(540, 1000);
        Assert.True(content.Rect.Height > wideHeight + oneLine * 0.9f, "a narrower column wraps into more lines and the content grows");
    }

    [Fact]
    public void A_stack_controlling_a_self_fitting_child_fails_with_the_fix()
    {
        var host = UiFixture.Host();
        var col = UiFixture.Box(host.Ui.Root, "col", 0, 0, 500, 500);
        col.Add<UiVStack>();
        var child = col.CreateChild("child");
        child.Add<UiFitContent>().VerticalFit = UiFitMode.PreferredSize;
        // The stack sets the child's height and the child's fitter sets it as well, so the height
        // would have two owners. Layout refuses this and names the node's path, and the error goes
        // away once the fitter is unconstrained.
        var e = Assert.Throws<InvalidOperationException>(() => host.Ui.UpdateLayout());
        Assert.Contains("col/child", e.Message);
        Assert.Contains("Remove one of the two", e.Message);
        // Fixing it lets layout run again.
        child.Get<UiFitContent>()!.VerticalFit = UiFitMode.Unconstrained;
        host.Ui.UpdateLayout();

        // A second stack on one node is rejected by Add itself, before any layout runs.
        var two = Assert.Throws<InvalidOperationException>(() => col.Add<UiHStack>());
        Assert.Contains("one stack", two.Message);
    }

    [Theory]
    [InlineData("Members", 32, 72, 72)]                                            // short: the largest size
    [InlineData("A very long workspace title that cannot fit at seventy-two", 32, 72, -1)] // shrinks
    [InlineData("far too many words for this little title box to ever hold at any size, even the smallest one allowed here, however hard it tries to squeeze them all in", 32, 72, 32)] // never below the minimum
    public void Best_fit_picks_the_largest_size_that_fits(string text, int min, int max, int expected)
    {
        var host = UiFixture.Host();
        var box = UiFixture.Box(host.Ui.Root, "title", 0, 0, 600, 120);
        var t = box.Add<UiText>();
        t.Text = text;
        t.Size = max;
        t.BestFit = true;
        t.MinSize = min;
        t.MaxSize = max;
        float size = t.RenderedSize;
        // An expected value of -1 marks the row whose exact size is not pinned. There the result
        // must lie strictly between the limits, and is tested by measuring.
        if (expected > 0) Assert.Equal(expected, size);
        else
        {
            Assert.InRange(size, min + 1, max - 1);
            // It fits at this size and would not at the next one up.
            Assert.True(HeightAt(size) <= 120.01f);
            Assert.True(HeightAt(size + 1) > 120);
        }

        // Measures the same text at a fixed size, without best fit, in a new box of the same 600 x
        // 120. Layout has to run before PreferredHeight is read.
        float HeightAt(float s)
        {
            var probe = UiFixture.Box(host.Ui.Root, "probe" + s, 0, 0, 600, 120).Add<UiText>();
            probe.Text = text;
            probe.Size = s;
            host.Ui.UpdateLayout();
            return probe.PreferredHeight;
        }
    }

    [Theory]
    [InlineData(1f, 24f)]
    [InlineData(2f, 12f)]
    [InlineData(0.5f, 48f)]
    [InlineData(1.2f, 20f)]  // a badge
    public void Nine_slice_border_is_sprite_border_over_the_multiplier(float multiplier, float expectedUnits)
    {
        var host = UiFixture.Host();
        var img = UiFixture.Box(host.Ui.Root, "panel", 0, 0, 300, 300).Add<UiImage>();
        img.Sprite = UiFixture.Rounded(64, 24);
        img.Type = UiImageType.Sliced;
        img.PixelsPerUnitMultiplier = multiplier;
        // The sprite's border of 24 is divided by the multiplier: 24 / 2 = 12, 24 / 0.5 = 48 and
        // 24 / 1.2 = 20.
        Assert.Equal(UiInsets.All(expectedUnits), img.BorderUnits);
    }

    [Theory]
    [InlineData(0.5f, false)] // corners of radius 48 units: the point 6 units in from the corner is outside the curve
    [InlineData(4f, true)]    // radius 6 units: that point is inside
    public void Nine_slice_corners_are_drawn_at_the_border_size(float multiplier, bool opaqueNearCorner)
    {
        // At 1080 pixels across, one canvas unit is one pixel, so the sampled points are not
        // blurred by scaling.
        var host = UiFixture.Host(1080, 1920);
        var node = UiFixture.Box(host.Ui.Root, "panel", 100, 100, 400, 300);
        var img = node.Add<UiImage>();
        img.Sprite = UiFixture.Rounded(64, 24);
        img.Type = UiImageType.Sliced;
        img.PixelsPerUnitMultiplier = multiplier;
        img.Color = new UiColor(1, 0, 0);
        host.RasterBackground = SkiaSharp.SKColors.Black;
        using var bmp = host.Capture();
        // The panel's top-left corner is (100, 400), so this point is 5 units in from both edges.
        // With radius 48 the curve's centre is (148, 352), about 61 away, so the point is outside.
        // With radius 6 the centre is (106, 394), under 2 away, so it is inside.
        var corner = host.PixelAt(bmp, new Vector2(105, 395));
        var middle = host.PixelAt(bmp, new Vector2(300, 250));
        Assert.Equal(255, middle.Red);
        // The panel is red on black, so the red channel tells whether the point was painted. The
        // limit of 200 leaves room for softened edges.
        Assert.Equal(opaqueNearCorner, corner.Red > 200);
    }

    [Fact]
    public void An_unchanged_frame_does_no_layout_and_scrolling_only_moves_rects()
    {
        var host = UiFixture.Host();
        var col = UiFixture.Box(host.Ui.Root, "col", 0, 0, 500, 500);
        col.Add<UiVStack>();
        var t = UiFixture.Label(col, "hello");
        host.Step();
        // Read after a first Step, so that the initial layout is not counted.
        long passes = host.Ui.LayoutPasses;
        host.Step(10);
        t.Text = "hello";           // same value: nothing to do
        t.Color = UiColor.Black;    // paint only
        // The layout count below must not move, so this assignment, like the two before it, may
        // not trigger a pass.
        col.Get<UiVStack>()!.Spacing = 0;
        host.Step(3);
        Assert.Equal(passes, host.Ui.LayoutPasses);

        t.Text = "changed";
        host.Step(3);
        // One change costs one pass, although three frames have run since.
        Assert.Equal(passes + 1, host.Ui.LayoutPasses);

        long rects = host.Ui.RectPasses;
        // Moving a node changes where it and its children are but not their sizes, so only the
        // rect count goes up.
        col.AnchoredPosition += new Vector2(0, 10);
        host.Step();
        Assert.Equal(passes + 1, host.Ui.LayoutPasses);
        Assert.Equal(rects + 1, host.Ui.RectPasses);
        Assert.Equal(10, col.Rect.Y);
    }
}
