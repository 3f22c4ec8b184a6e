/*
 * Checks how the layer maps window pixels to canvas units, and what builds on that: minimum text
 * size, safe area, node lookup and polled touch state. The canvas is 1080 units wide, and its
 * height follows from the window or, when MaxAspect applies, from a centred column. Canvas y runs
 * up, while PixelToCanvas and PixelRectTopLeft count pixels from the top, so expected values often
 * flip y. Rects are read straight after a Resize, but text widths and the reset of per-frame touch
 * flags are checked after a Step.
 */
using System.Numerics;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Tests.Ui;

public class UiLayerTests
{
    [Fact]
    public void Canvas_is_1080_wide_and_follows_the_window_height()
    {
        var host = UiFixture.Host(540, 1170);
        Assert.Same(host.Ui, UiLayer.Of(host.Engine));
        // 540 pixels shown as 1080 units is a factor of two, so 1170 pixels give 2340 units.
        Assert.Equal(new UiRect(0, 0, 1080, 2340), host.Ui.Root.Rect);
        var band = host.Ui.Root.CreateChild("band");
        band.AnchorMin = new(0, 1);
        band.AnchorMax = new(1, 1);
        band.Pivot = new(0.5f, 1);
        band.SizeDelta = new(0, 100);
        host.Resize(1080, 1080);
        // The canvas is now 1080 high at one unit per pixel. The band hangs from the top edge, so
        // its y is 1080 - 100 = 980.
        Assert.Equal(new UiRect(0, 980, 1080, 100), band.Rect);
        Assert.Equal(new Vector2(540, 1030), host.Ui.PixelToCanvas(540, 50));
        Assert.Equal((0f, 0f, 1080f, 100f), host.Ui.PixelRectTopLeft(band.Rect));
    }

    [Fact]
    public void A_window_wider_than_the_aspect_gets_a_centred_column_scaled_by_its_height()
    {
        var host = UiFixture.Host(1200, 700);
        host.Ui.MaxAspect = 0.5f; // 350 pixels of the 1200 across, from 425
        var button = UiFixture.Box(host.Ui.Root, "button", 0, 0, 1080, 200);
        button.Add<UiImage>();
        int taps = 0;
        button.Add<UiTapTarget>().OnClick += () => taps++;
        host.Step();

        // The column is 700 x 0.5 = 350 pixels wide and starts at (1200 - 350) / 2 = 425. At 1080
        // / 350 units per pixel, the 700 pixels of height become 2160 units.
        Assert.Equal((425f, 350f), (host.Ui.ColumnX, host.Ui.ColumnWidth));
        Assert.Equal(new UiRect(0, 0, 1080, 2160), host.Ui.Root.Rect);
        Assert.Equal(new Vector2(0, 2160), host.Ui.PixelToCanvas(425, 0));
        var middle = host.Ui.CanvasToPixel(new Vector2(540, 0));
        Assert.Equal(600, middle.X, 0.01);
        Assert.Equal(700, middle.Y, 0.01);
        var rect = host.Ui.PixelRectTopLeft(button.Rect);
        Assert.Equal(425, rect.X, 0.01);
        // 200 units are about 64.8 pixels, so the button's top is near pixel 635 and the clicks at
        // y 690 are level with it.
        Assert.Equal(700 - 200 * 350 / 1080f, rect.Y, 0.01);

        // Clicks beside the column reach nothing; the button inside it takes them.
        foreach (var x in new[] { 100f, 430f, 770f, 1100f })
        {
            host.Engine.Pointer(new(Input.PointerPhase.Down, x, 690));
            host.Engine.Pointer(new(Input.PointerPhase.Up, x, 690));
        }
        // Only 430 and 770 lie within the column, which runs from 425 to 775.
        Assert.Equal(2, taps);

        // Narrower than the aspect: the whole window, as without it.
        host.Resize(300, 700);
        Assert.Equal((0f, 300f), (host.Ui.ColumnX, host.Ui.ColumnWidth));
    }

    [Fact]
    public void Text_below_the_minimum_size_is_laid_out_at_it()
    {
        var host = UiFixture.Host(360, 780); // a third of a pixel per unit
        var small = UiFixture.Label(host.Ui.Root, "small print", 28);
        var large = UiFixture.Label(host.Ui.Root, "small print", 60);
        host.Step();
        float smallAt28 = small.PreferredWidth, largeAt60 = large.PreferredWidth;

        host.Ui.MinTextPoints = 12; // 36 units at this scale
        host.Step();
        // The integer 1 means one decimal place, whereas the 0.01 further down is a tolerance.
        // Only the label at 28 units is raised to 36; the one at 60 is already above the minimum.
        Assert.Equal(smallAt28 * 36 / 28, small.PreferredWidth, 1);
        Assert.Equal(largeAt60, large.PreferredWidth);
        host.Resize(1080, 2340); // a pixel per unit: 12 units, under both
        host.Step();
        Assert.Equal(smallAt28, small.PreferredWidth, 0.01);
    }

    [Fact]
    public void Safe_area_is_the_window_unless_inset()
    {
        var host = UiFixture.Host(540, 1170);
        Assert.Equal(new UiRect(0, 0, 540, 1170), host.Ui.SafeArea);
        host.Ui.SafeAreaInsets = new UiInsets(0, 80, 0, 20);
        // The bottom inset of 20 raises y, and top and bottom together take 100 off the height.
        Assert.Equal(new UiRect(0, 20, 540, 1070), host.Ui.SafeArea);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Ui.SafeAreaInsets = new UiInsets(-1, 0, 0, 0));
    }

    [Fact]
    public void Nodes_are_found_by_path_name_and_visible_text()
    {
        var host = UiFixture.Host();
        var screens = host.Ui.Root.CreateChild("safe-area").CreateChild("screens");
        var label = UiFixture.Label(screens.CreateChild("card"), "Find it");
        // Paths start below the root, and the last part is the name the fixture gives its label
        // node.
        Assert.Same(label.Node, host.Find("safe-area/screens/card/label"));
        Assert.Same(screens, host.FindByName("screens"));
        Assert.Same(label.Node, host.FindByText("Find it"));
        Assert.Equal("safe-area/screens/card/label", label.Node.Path);
        // Hides the card and not the label itself, which shows that the text search skips nodes
        // under an inactive parent.
        label.Node.Parent!.ActiveSelf = false;
        Assert.Null(host.FindByText("Find it"));
        Assert.Null(host.Find("safe-area/nothing"));
    }

    [Fact]
    public void The_primary_touch_can_be_polled_each_frame()
    {
        var host = UiFixture.Host(540, 1170); // two canvas units per pixel
        var touch = host.Ui.Touch;
        host.Pointer(Troveline.Platform.Input.PointerPhase.Down, new Vector2(100, 100));
        Assert.True(touch.Began && touch.Held && !touch.BeganOverUi);
        // Canvas (100, 100) halves to (50, 50) without a flip, so touch pixels count y from the
        // bottom.
        Assert.Equal(new Vector2(50, 50), touch.PositionPixels);
        host.Step();
        Assert.False(touch.Began);
        host.Pointer(Troveline.Platform.Input.PointerPhase.Move, new Vector2(120, 140));
        host.Pointer(Troveline.Platform.Input.PointerPhase.Move, new Vector2(140, 180));
        // Moves within one frame add up: (40, 80) units in total are (20, 40) pixels. The next
        // Step starts again from zero.
        Assert.Equal(new Vector2(20, 40), touch.DeltaPixels);
        host.Step();
        Assert.Equal(Vector2.Zero, touch.DeltaPixels);
        host.Pointer(Troveline.Platform.Input.PointerPhase.Up, new Vector2(140, 180));
        // Held stays true together with Ended until the next Step, so code that polls once a frame
        // can still see the release.
        Assert.True(touch.Ended && touch.Held);
        host.Step();
        Assert.False(touch.Held || touch.Ended);
    }
}
