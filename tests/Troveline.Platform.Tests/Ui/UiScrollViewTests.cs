using System.Numerics;
using Troveline.Platform.Render;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Tests.Ui;

public class UiScrollViewTests
{
    // A 1000-unit viewport over 20 rows of 100 (content 2000 high): the scroll range is 0..1000.
    private static (HeadlessHost host, UiScrollView scroll, UiNode content) List(bool elastic = true, bool inertia = true)
    {
        var host = UiFixture.Host();
        var area = UiFixture.Box(host.Ui.Root, "area", 0, 200, 1080, 1000);
        area.Add<UiImage>().Color = UiColor.Clear;
        var viewport = UiFixture.Fill(area.CreateChild("viewport"));
        viewport.Add<UiMask>();
        var content = viewport.CreateChild("content");
        content.AnchorMin = new(0, 1);
        content.AnchorMax = new(1, 1);
        content.Pivot = new(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var stack = content.Add<UiVStack>();
        stack.ForceExpandHeight = false;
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
        host.Step();
        return (host, scroll, content);
    }

    [Fact]
    public void Dragging_past_the_top_stretches_less_than_the_finger_and_springs_back()
    {
        var (host, scroll, content) = List();
        host.Drag(new Vector2(540, 700), new Vector2(540, 400), frames: 10, release: false); // pull down by 300
        float pulled = -content.AnchoredPosition.Y;
        Assert.InRange(pulled, 1, 299);
        host.Pointer(Troveline.Platform.Input.PointerPhase.Up, new Vector2(540, 400));
        host.Advance(2);
        Assert.Equal(0, content.AnchoredPosition.Y, 0.5);
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Without_elasticity_drags_stop_hard_at_the_ends()
    {
        var (host, _, content) = List(elastic: false);
        host.Drag(new Vector2(540, 700), new Vector2(540, 400), frames: 10);
        Assert.Equal(0, content.AnchoredPosition.Y);
        host.Drag(new Vector2(540, 300), new Vector2(540, 1150), frames: 10);
        host.Drag(new Vector2(540, 300), new Vector2(540, 1150), frames: 10);
        host.Advance(3);
        Assert.Equal(1000, content.AnchoredPosition.Y, 0.5);
    }

    [Fact]
    public void A_fling_coasts_after_release_and_comes_to_rest_inside_the_range()
    {
        var (host, scroll, content) = List();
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
    public void Wheel_scrolls_by_its_sensitivity_and_is_clamped()
    {
        var (host, scroll, content) = List();
        var area = host.FindByName("area")!;
        host.Wheel(area, -3); // towards the user: further down the list
        Assert.Equal(120, content.AnchoredPosition.Y, 0.01);
        host.Wheel(area, -100);
        host.Advance(1);
        Assert.Equal(1000, content.AnchoredPosition.Y, 0.5);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
        host.Wheel(area, 100);
        Assert.Equal(0, content.AnchoredPosition.Y, 0.01);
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
        Assert.Throws<InvalidOperationException>(() => host.Tap(host.FindByName("row0")!));

        host.ScrollIntoView(host.FindByName("row3")!);
        Assert.Contains("Row 3", host.VisibleTexts());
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
        host.Drag(row, new Vector2(0, 200), frames: 10);
        Assert.Equal(0, taps);
        Assert.True(content.AnchoredPosition.Y > 100);
    }

    [Fact]
    public void Content_outside_the_viewport_is_refused_with_the_fix()
    {
        var host = UiFixture.Host();
        var area = UiFixture.Box(host.Ui.Root, "area", 0, 0, 500, 500);
        var elsewhere = host.Ui.Root.CreateChild("elsewhere");
        var scroll = area.Add<UiScrollView>();
        var e = Assert.Throws<InvalidOperationException>(() => scroll.Content = elsewhere);
        Assert.Contains("descendant", e.Message);
    }
}
