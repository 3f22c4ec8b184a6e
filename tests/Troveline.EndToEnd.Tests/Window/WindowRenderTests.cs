using Silk.NET.OpenGL;
using SkiaSharp;
using Troveline.Platform;
using Troveline.Platform.Render;

namespace Troveline.EndToEnd.Tests.Window;

[Collection(WindowCollection.Name)]
public class WindowRenderTests
{
    private static readonly SKColor Sky = new(30, 60, 90);
    private static readonly SKColor GlBox = new(200, 10, 20);
    private static readonly SKColor UiBox = new(0, 128, 255);

    // 3D: the whole frame in Sky, then a scissored clear of GL's bottom-left corner (GL's y runs up).
    private static void Scene3D(GL gl, int w, int h)
    {
        gl.ClearColor(Sky.Red / 255f, Sky.Green / 255f, Sky.Blue / 255f, 1);
        gl.Clear(ClearBufferMask.ColorBufferBit);
        gl.Enable(EnableCap.ScissorTest);
        gl.Scissor(0, 0, 40, 30);
        gl.ClearColor(GlBox.Red / 255f, GlBox.Green / 255f, GlBox.Blue / 255f, 1);
        gl.Clear(ClearBufferMask.ColorBufferBit);
        // Left on purpose: the host must reset it before Skia and the next frame.
        gl.Scissor(0, 0, 1, 1);
    }

    private static void Scene2D(SKCanvas c, int w, int h)
    {
        using var solid = new SKPaint { Color = UiBox };
        c.DrawRect(SKRect.Create(10, 10, 100, 60), solid);
        using var half = new SKPaint { Color = new SKColor(255, 255, 255, 128) };
        c.DrawRect(SKRect.Create(w - 50, h / 2f, 50, 20), half);
        // Left unbalanced on purpose: the host must restore the canvas for the next frame.
        c.Save();
        c.Translate(500, 500);
    }

    [Fact]
    public void Draws_2D_over_3D_at_exact_pixels_and_colours()
    {
        var engine = new Engine();
        var layer = new WindowTestLayer { OnRender3D = Scene3D, OnDraw2D = Scene2D };
        engine.AddLayer(layer);

        using var shot = WindowRun.Shot(engine, frames: 3, width: 240, height: 400);

        Assert.Equal(240, shot.Width);
        Assert.Equal(400, shot.Height);
        Assert.Contains((240, 400, 1f), layer.Sizes);
        Assert.False(layer.GlWasNull);

        // The 2D box, top-left origin, edges exact (no blur at integer rects, no y flip).
        Assert.Equal(UiBox, shot.GetPixel(10, 10));
        Assert.Equal(UiBox, shot.GetPixel(109, 69));
        Assert.Equal(Sky, shot.GetPixel(110, 40));
        Assert.Equal(Sky, shot.GetPixel(50, 70));
        Assert.Equal(Sky, shot.GetPixel(9, 10));

        // The GL box lands at the image's bottom-left: GL rows are flipped into a top-down PNG.
        Assert.Equal(GlBox, shot.GetPixel(0, 399));
        Assert.Equal(GlBox, shot.GetPixel(39, 370));
        Assert.Equal(Sky, shot.GetPixel(40, 399));
        Assert.Equal(Sky, shot.GetPixel(0, 369));

        // Half-transparent white blends over the 3D pass (Skia never cleared it).
        var blended = shot.GetPixel(239, 205);
        AssertNear(new SKColor((byte)(Sky.Red + (255 - Sky.Red) * 128 / 255), (byte)(Sky.Green + (255 - Sky.Green) * 128 / 255),
            (byte)(Sky.Blue + (255 - Sky.Blue) * 128 / 255)), blended);

        // Every frame started from a clean canvas despite the unbalanced Save in the last one.
        Assert.Equal(3, layer.CanvasMatrices.Count);
        Assert.All(layer.CanvasMatrices, m => Assert.True(m.IsIdentity));
    }

    [Fact]
    public void Shows_the_clear_colour_where_nothing_draws()
    {
        var background = new SKColor(0xF4, 0xF1, 0xE8);
        using var shot = WindowRun.Shot(new Engine(), frames: 2, width: 120, height: 200, clear: background);

        foreach (var (x, y) in new[] { (0, 0), (119, 0), (60, 100), (0, 199), (119, 199) })
            Assert.Equal(background, shot.GetPixel(x, y));
    }

    [Fact]
    public void Resizing_the_window_resizes_the_frame_and_tells_the_client()
    {
        var engine = new Engine();
        SdlWindowHost? host = null;
        var layer = new WindowTestLayer
        {
            OnTick = frame => { if (frame == 2) host!.Resize(320, 360); },
            OnDraw2D = (c, w, h) =>
            {
                using var p = new SKPaint { Color = UiBox };
                c.DrawRect(SKRect.Create(w - 20, h - 10, 20, 10), p); // bottom-right corner of whatever size
            },
        };
        engine.AddLayer(layer);

        using var shot = WindowRun.Shot(engine, frames: 5, width: 200, height: 320, withHost: h => host = h, driver: "x11");

        Assert.Equal((320, 360), (shot.Width, shot.Height));
        Assert.Equal((320, 360), (layer.Sizes[^1].W, layer.Sizes[^1].H));
        Assert.Equal((320, 360), (engine.PixelWidth, engine.PixelHeight));
        Assert.Equal(UiBox, shot.GetPixel(319, 359));
        Assert.Equal(UiBox, shot.GetPixel(300, 350));
        Assert.Equal(SKColors.Black, shot.GetPixel(299, 350));
    }

    [Fact]
    public void Each_frame_updates_with_a_rising_clock_and_ends_the_frame()
    {
        var engine = new Engine();
        var layer = new WindowTestLayer();
        engine.AddLayer(layer);
        int ended = 0;
        engine.AtEndOfFrame(() => ended++);

        using var _ = WindowRun.Shot(engine, frames: 4, width: 100, height: 160);

        Assert.Equal(4, layer.Times.Count);
        Assert.Equal(4, engine.Clock.Frame);
        for (int i = 1; i < layer.Times.Count; i++) Assert.True(layer.Times[i] >= layer.Times[i - 1]);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void Stops_when_the_client_quits()
    {
        var engine = new Engine();
        var layer = new WindowTestLayer { OnTick = frame => { if (frame == 2) engine.Quit(); } };
        engine.AddLayer(layer);

        // The screenshot would come at frame 50; quitting at frame 2 ends the run first.
        var path = Path.Combine(Path.GetTempPath(), $"tl-window-{Guid.NewGuid():N}.png");
        WindowRun.WithOptions(o => o with { ScreenshotPath = path, ScreenshotFrames = 50 }, host =>
        {
            host.Attach(engine);
            host.Run(engine, () => 0);
            Assert.Equal(2, host.Frames);
        });
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_window_that_changed_nothing_presents_nothing_and_sleeps_until_a_deadline_or_a_wake()
    {
        var engine = new Engine();
        var ui = Troveline.Platform.Ui.UiLayer.Of(engine);
        var box = ui.CreateNode("box");
        var image = box.Add<Troveline.Platform.Ui.UiImage>();
        var layer = new WindowTestLayer
        {
            DrawsEveryFrame = false,
            OnTick = frame =>
            {
                // A timer ticks the window without a frame; then the colour changes, and after it nothing asks.
                if (frame < 40) engine.Clock.WakeAt(engine.Clock.Now + 0.005);
                if (frame == 40) image.Color = new Troveline.Platform.Ui.UiColor(1, 0, 0);
                if (frame == 42) engine.Quit();
            },
        };
        engine.AddLayer(layer);

        WindowRun.WithHost(host =>
        {
            host.Attach(engine);
            long asleep = -1;
            var waker = new Thread(() =>
            {
                while (Volatile.Read(ref layer.TickCount) < 41) Thread.Sleep(1);
                Thread.Sleep(300);
                asleep = host.Frames;
                engine.Wake(); // as a reply arriving on another thread does
            });
            waker.Start();
            host.Run(engine, () => 60);
            waker.Join();
            Assert.Equal(42, host.Frames);
            Assert.Equal(41, asleep); // nothing ticked it in those 300 ms
            Assert.True(layer.Times[41] - layer.Times[40] >= 0.3, $"woke after {layer.Times[41] - layer.Times[40]:0.000} s");
            // The first frame, then the one frame whose colour changed.
            Assert.Equal(2, host.PresentedFrames);
        });
    }

    private static void AssertNear(SKColor expected, SKColor actual)
    {
        Assert.True(Math.Abs(expected.Red - actual.Red) <= 1 && Math.Abs(expected.Green - actual.Green) <= 1 && Math.Abs(expected.Blue - actual.Blue) <= 1,
            $"expected {expected}, got {actual}");
    }
}
