using System.Numerics;
using Troveline.Platform.Input;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Tests.Ui;

public class UiZoomPanTests
{
    // An 800 x 600 frame at (100, 300) with a 2:1 picture fitted to its width (800 x 400).
    private static (Render.HeadlessHost Host, UiZoomPan Zoom, UiNode Picture) Frame(int rotation = 0)
    {
        var host = UiFixture.Host();
        var frame = UiFixture.Box(host.Ui.Root, "frame", 100, 300, 800, 600);
        frame.Add<UiImage>().Color = UiColor.Black;
        frame.Add<UiMask>();
        var picture = frame.CreateChild("picture");
        picture.AnchorMin = picture.AnchorMax = picture.Pivot = new Vector2(0.5f, 0.5f);
        picture.Add<UiImage>().RaycastTarget = false;
        picture.Rotation = -rotation;
        var zoom = frame.Add<UiZoomPan>();
        zoom.Target = picture;
        host.Step();
        zoom.Reset(rotation is 90 or 270 ? new Vector2(400, 800) * 0.75f : new Vector2(800, 400), rotation);
        host.Step();
        return (host, zoom, picture);
    }

    // Where a canvas point falls on the picture, as fractions of its width and height in its own turned frame.
    private static Vector2 OnPicture(UiNode picture, Vector2 p) => picture.ToLocalFrame(p) is { } local
        ? new Vector2((local.X - picture.RectField.X) / picture.RectField.Width, (local.Y - picture.RectField.Y) / picture.RectField.Height)
        : throw new Xunit.Sdk.XunitException("the point is not on the picture");

    [Theory]
    [InlineData(0)]
    [InlineData(90)]
    public void The_wheel_zooms_about_the_mouse_keeping_the_point_under_it(int rotation)
    {
        var (host, zoom, picture) = Frame(rotation);
        var p = new Vector2(700, 650); // right of centre, a little above
        // Zoomed in far enough to overflow the frame both ways: every point can stay put (a picture smaller than
        // the frame is centred instead).
        zoom.ZoomTo(3);
        host.Pointer(PointerPhase.Move, p);
        var before = OnPicture(picture, p);
        foreach (var notches in new[] { 1f, 2f, -1f, 0.4f })
        {
            host.Wheel(p, notches);
            host.Step();
            Assert.Equal(before.X, OnPicture(picture, p).X, 3);
            Assert.Equal(before.Y, OnPicture(picture, p).Y, 3);
        }
        Assert.Equal(3 * MathF.Pow(UiZoomPan.WheelStep, 2.4f), zoom.Zoom, 3);

        // Back out past fit: it stops at fit, centred again.
        host.Wheel(p, -20);
        host.Step();
        Assert.Equal((1f, Vector2.Zero), (zoom.Zoom, zoom.Offset));
    }

    [Fact]
    public void A_double_click_zooms_in_at_it_a_drag_pans_within_the_edges_and_another_fits()
    {
        var (host, zoom, picture) = Frame();
        var p = new Vector2(300, 500);
        var before = OnPicture(picture, p);
        host.TapAt(p);
        host.Step(5);
        host.TapAt(p);
        host.Step();
        Assert.Equal(zoom.DoubleClickZoom, zoom.Zoom, 3);
        Assert.Equal(before.X, OnPicture(picture, p).X, 3);

        // 2000 x 1000 shown in an 800 x 600 frame: it may move 600 sideways and 200 up or down from centre, no further.
        host.Drag(new Vector2(500, 600), new Vector2(1500, 1600), frames: 10);
        host.Step();
        Assert.Equal(new Vector2(600, 200), zoom.Offset);
        Assert.True(picture.Rect.X <= 100 && picture.Rect.YMax >= 900, "no gap at the frame's left or top");

        host.TapAt(p);
        host.Step(5);
        host.TapAt(p);
        host.Step();
        Assert.Equal((1f, Vector2.Zero), (zoom.Zoom, zoom.Offset));
    }
}
