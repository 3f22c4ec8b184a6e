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
        Assert.Equal(new UiRect(0, 0, 1080, 2340), host.Ui.Root.Rect);
        var band = host.Ui.Root.CreateChild("band");
        band.AnchorMin = new(0, 1);
        band.AnchorMax = new(1, 1);
        band.Pivot = new(0.5f, 1);
        band.SizeDelta = new(0, 100);
        host.Resize(1080, 1080);
        Assert.Equal(new UiRect(0, 980, 1080, 100), band.Rect);
        Assert.Equal(new Vector2(540, 1030), host.Ui.PixelToCanvas(540, 50));
        Assert.Equal((0f, 0f, 1080f, 100f), host.Ui.PixelRectTopLeft(band.Rect));
    }

    [Fact]
    public void Safe_area_is_the_window_unless_inset()
    {
        var host = UiFixture.Host(540, 1170);
        Assert.Equal(new UiRect(0, 0, 540, 1170), host.Ui.SafeArea);
        host.Ui.SafeAreaInsets = new UiInsets(0, 80, 0, 20);
        Assert.Equal(new UiRect(0, 20, 540, 1070), host.Ui.SafeArea);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Ui.SafeAreaInsets = new UiInsets(-1, 0, 0, 0));
    }

    [Fact]
    public void Nodes_are_found_by_path_name_and_visible_text()
    {
        var host = UiFixture.Host();
        var screens = host.Ui.Root.CreateChild("safe-area").CreateChild("screens");
        var label = UiFixture.Label(screens.CreateChild("card"), "Find it");
        Assert.Same(label.Node, host.Find("safe-area/screens/card/label"));
        Assert.Same(screens, host.FindByName("screens"));
        Assert.Same(label.Node, host.FindByText("Find it"));
        Assert.Equal("safe-area/screens/card/label", label.Node.Path);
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
        Assert.Equal(new Vector2(50, 50), touch.PositionPixels);
        host.Step();
        Assert.False(touch.Began);
        host.Pointer(Troveline.Platform.Input.PointerPhase.Move, new Vector2(120, 140));
        host.Pointer(Troveline.Platform.Input.PointerPhase.Move, new Vector2(140, 180));
        Assert.Equal(new Vector2(20, 40), touch.DeltaPixels);
        host.Step();
        Assert.Equal(Vector2.Zero, touch.DeltaPixels);
        host.Pointer(Troveline.Platform.Input.PointerPhase.Up, new Vector2(140, 180));
        Assert.True(touch.Ended && touch.Held);
        host.Step();
        Assert.False(touch.Held || touch.Ended);
    }
}
