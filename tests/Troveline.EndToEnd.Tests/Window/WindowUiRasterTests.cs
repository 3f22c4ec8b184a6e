using System.Numerics;
using SkiaSharp;
using Troveline.Platform;
using Troveline.Platform.Input;
using Troveline.Platform.Render;
using Troveline.Platform.Ui;

namespace Troveline.EndToEnd.Tests.Window;

/// <summary>The UI drawn through the window's GPU path must look as it does in the CPU raster that headless
/// tests check: same fonts, same shaping, same image sampling.</summary>
[Collection(WindowCollection.Name)]
public class WindowUiRasterTests
{
    private static readonly SKColor Paper = new(0xF4, 0xF1, 0xE8);

    /// <summary>
    /// Both anchors are the same point, so the box does not stretch with its parent and SizeDelta
    /// is its size.
    /// </summary>
    private static UiNode Box(UiLayer ui, string name, float x, float y, float w, float h)
    {
        var n = ui.CreateNode(name);
        n.AnchorMin = Vector2.Zero;
        n.AnchorMax = Vector2.Zero;
        n.Pivot = Vector2.Zero;
        n.AnchoredPosition = new Vector2(x, y);
        n.SizeDelta = new Vector2(w, h);
        return n;
    }

    // A rounded card with a darker rim, straight alpha, rows bottom-up: exercises nine-slicing and filtering.
    private static UiSprite Card()
    {
        const int size = 32;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance from a central square that reaches 8 pixels each way from the middle;
                // inside it d is 0. At x = 0, y = 16 dx is 15.5 - 8 = 7.5 and dy is 0, so d = 7.5:
                // rim colour at half alpha. At the corner 0, 0 both are 7.5, d is about 10.6, and
                // the pixel is transparent.
                float dx = Math.Max(Math.Abs(x + 0.5f - size / 2f) - 8, 0), dy = Math.Max(Math.Abs(y + 0.5f - size / 2f) - 8, 0);
                float d = MathF.Sqrt(dx * dx + dy * dy);
                int i = (y * size + x) * 4;
                bool rim = d > 5;
                px[i] = (byte)(rim ? 40 : 250);
                px[i + 1] = (byte)(rim ? 110 : 248);
                px[i + 2] = (byte)(rim ? 200 : 240);
                px[i + 3] = (byte)(d > 8 ? 0 : d > 7 ? 128 : 255);
            }
        // Insets of 12 keep the curved corners, which end 8 pixels in, out of the stretched part;
        // the middle 32 - 24 = 8 pixels are uniform along the stretch.
        return UiSprite.Create(UiTexture.FromRgba(size, size, px, "card"), UiInsets.All(12));
    }

    /// <summary>
    /// Positions are layout units, not window pixels: the card reaches 60 + 960 = 1020 across in a
    /// window 360 wide. Both engines must get their scene from here, or the comparison means
    /// nothing.
    /// </summary>
    private static void Build(UiLayer ui)
    {
        var card = Box(ui, "card", 60, 900, 960, 420).Add<UiImage>();
        card.Sprite = Card();
        card.Type = UiImageType.Sliced;

        var title = Box(ui, "title", 100, 1180, 880, 100).Add<UiText>();
        title.Text = "Café Zoë – 12 m ✓ AVAWAY";
        title.Size = 56;
        title.Style = UiFontStyle.Bold;
        title.Color = UiColor.FromBytes(20, 24, 32);

        var body = Box(ui, "body", 100, 940, 880, 230).Add<UiText>();
        body.Text = "Leave a virtual locker at a real place. Friends who walk by can open it and drop something in.";
        body.Size = 36;
        body.Color = UiColor.FromBytes(60, 64, 72);

        var chip = Box(ui, "chip", 100, 700, 420, 120).Add<UiImage>();
        chip.Sprite = Card();
        chip.Type = UiImageType.Sliced;
        chip.Color = UiColor.FromBytes(255, 120, 40);

        var plain = Box(ui, "plain", 600, 700, 300, 120).Add<UiImage>();
        plain.Color = UiColor.FromBytes(30, 140, 90, 200);
    }

    // A full-window opaque fill under the scene: the UI keeps its drawing and the window may build on its last frame.
    private static void Opaque(UiLayer ui)
    {
        var bg = ui.CreateNode("bg");
        bg.AnchorMin = Vector2.Zero;
        bg.AnchorMax = Vector2.One;
        bg.SizeDelta = Vector2.Zero;
        bg.Add<UiImage>().Color = UiColor.FromBytes(0xF4, 0xF1, 0xE8);
        Build(ui);
        // Buttons for Tab to ring.
        ui.FindByName("chip")!.Add<UiTapTarget>().TabStop = true;
        ui.FindByName("plain")!.Add<UiTapTarget>().TabStop = true;
    }

    private static void Change(UiLayer ui)
    {
        var title = ui.FindByName("title")!.Get<UiText>()!;
        title.Text = "Changed";
        title.Color = UiColor.FromBytes(200, 30, 30);
        ui.FindByName("plain")!.Get<UiImage>()!.Color = UiColor.FromBytes(40, 60, 200);
    }

    // Small changes, one per step: a text, a colour, a move (whose old place must be cleaned), a text again.
    private static readonly Action<UiLayer>[] Steps =
    [
        ui => ui.FindByName("title")!.Get<UiText>()!.Text = "Changed",
        ui => ui.FindByName("plain")!.Get<UiImage>()!.Color = UiColor.FromBytes(40, 60, 200),
        ui => ui.FindByName("chip")!.AnchoredPosition = new Vector2(180, 560),
        ui => ui.FindByName("body")!.Get<UiText>()!.Text = "Short now.",
        // The focus ring is stroked over the kept picture: where it was must come back clean.
        Tab,
        Tab,
    ];

    private static void Tab(UiLayer ui)
    {
        ((IEngineLayer)ui).Key(new KeyEvent(Key.Tab, KeyModifiers.None, Down: true));
        ((IEngineLayer)ui).Key(new KeyEvent(Key.Tab, KeyModifiers.None, Down: false));
    }

    private static SKBitmap CpuRaster(int w, int h, Action<UiLayer> scene)
    {
        var other = new Engine();
        other.Resize(w, h, 1);
        var cpuUi = UiLayer.Of(other);
        scene(cpuUi);
        cpuUi.UpdateLayout();
        var cpu = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(cpu)) cpuUi.Draw(canvas);
        return cpu;
    }

    private static (int Differing, int Worst) Compare(SKBitmap a, SKBitmap b)
    {
        int differing = 0, worst = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                int d = Math.Max(Math.Abs(p.Red - q.Red), Math.Max(Math.Abs(p.Green - q.Green), Math.Abs(p.Blue - q.Blue)));
                if (d > 2) differing++;
                worst = Math.Max(worst, d);
            }
        return (differing, worst);
    }

    // Reads the window's frame as it will be presented: after every layer has drawn, before the swap.
    private static void Capture(Engine engine, SKCanvas canvas, int w, int h, Action<SKBitmap> take) => engine.AtEndOfFrame(() =>
    {
        var surface = canvas.Surface ?? throw new InvalidOperationException("the window's canvas has no surface to read");
        var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        if (!surface.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0)) throw new InvalidOperationException("the window's pixels could not be read");
        take(bitmap);
    });

    [Fact]
    public void Text_and_images_match_the_cpu_raster()
    {
        const int w = 360, h = 780;
        var engine = new Engine();
        var ui = UiLayer.Of(engine);
        Build(ui);

        using var gpu = WindowRun.Shot(engine, frames: 2, width: w, height: h, clear: Paper);

        var other = new Engine();
        other.Resize(w, h, 1);
        var cpuUi = UiLayer.Of(other);
        Build(cpuUi);
        // No frame loop runs for this engine, so layout has to be brought up to date by hand
        // before drawing.
        cpuUi.UpdateLayout();
        using var cpu = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(cpu))
        {
            // Must be the same colour that the window clears to, or the untouched background would
            // differ.
            canvas.Clear(Paper);
            ((IEngineLayer)cpuUi).Draw2D(canvas, w, h);
        }

        int inked = 0, differing = 0, worst = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var a = gpu.GetPixel(x, y);
                var b = cpu.GetPixel(x, y);
                // Counting pixels that are not background guards against two blank images passing
                // as equal.
                if (b != Paper) inked++;
                // The largest difference among red, green and blue; a difference of 2 is
                // tolerated, 3 counts as a mismatch.
                int d = Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue)));
                if (d > 2) differing++;
                worst = Math.Max(worst, d);
            }

        Assert.True(inked > 20_000, $"the scene drew only {inked} pixels");
        Assert.True(differing == 0, $"{differing} pixels differ by more than 2 levels (worst {worst})");
    }

    // An opaque UI keeps its drawing between frames on the GPU: what changed mid-run must show, and nothing stale.
    [Fact]
    public void A_kept_gpu_picture_shows_changes_made_between_frames()
    {
        const int w = 360, h = 780;
        var engine = new Engine();
        var ui = UiLayer.Of(engine);
        Opaque(ui);
        // Frames go on all the time, so the picture is kept and reused before the change and after it.
        engine.AddLayer(new WindowTestLayer { OnTick = frame => { if (frame == 5) Change(ui); } });
        using var gpu = WindowRun.Shot(engine, frames: 9, width: w, height: h);
        Assert.True(ui.PictureFrames > 2, $"only {ui.PictureFrames} frames came from the kept picture");

        var other = new Engine();
        other.Resize(w, h, 1);
        var cpuUi = UiLayer.Of(other);
        Opaque(cpuUi);
        Change(cpuUi);
        cpuUi.UpdateLayout();
        using var cpu = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(cpu)) cpuUi.Draw(canvas);

        int differing = 0, worst = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var a = gpu.GetPixel(x, y);
                var b = cpu.GetPixel(x, y);
                int d = Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue)));
                if (d > 2) differing++;
                worst = Math.Max(worst, d);
            }
        Assert.True(differing == 0, $"{differing} pixels differ by more than 2 levels from the changed scene (worst {worst})");
    }

    // The back buffer as a platform that loses it would leave it: garbage, and the age reported as unknown.
    private static int Garble(int age)
    {
        using var gl = Silk.NET.OpenGL.GL.GetApi(name => SDL.SDL3.SDL_GL_GetProcAddress(name));
        gl.ClearColor(1, 0, 1, 1);
        gl.Clear(Silk.NET.OpenGL.ClearBufferMask.ColorBufferBit);
        return 0;
    }

    // Runs the steps in a window, one every third frame from frame 4, and reads back every frame from frame 3 before
    // its swap; with a lost back buffer every frame is drawn whole.
    private static (List<(int Step, SKBitmap Shot, SKRectI? Repaint)> Shots, string BackBuffer) RunSteps(string driver, bool lostBackBuffer, int w, int h)
    {
        var engine = new Engine();
        var ui = UiLayer.Of(engine);
        Opaque(ui);
        SdlWindowHost? host = null;
        long frame = 0;
        var shots = new List<(int Step, SKBitmap Shot, SKRectI? Repaint)>();
        engine.AddLayer(new WindowTestLayer
        {
            Plan = WindowChange.None,
            OnTick = f =>
            {
                frame = f;
                if (f >= 4 && (f - 4) % 3 == 0 && (f - 4) / 3 < Steps.Length) Steps[(f - 4) / 3](ui);
            },
            OnDraw2D = (c, pw, ph) =>
            {
                int step = frame < 4 ? 0 : (int)Math.Min(Steps.Length, (frame - 4) / 3 + 1);
                var repaint = host!.LastRepaint;
                if (frame >= 3) Capture(engine, c, pw, ph, b => shots.Add((step, b, repaint)));
            },
        });
        using var last = WindowRun.Shot(engine, frames: 4 + 3 * Steps.Length, width: w, height: h, driver: driver, withHost: x =>
        {
            host = x;
            if (lostBackBuffer) x.AgeOverride = Garble;
        });
        return (shots, host!.BackBuffer);
    }

    // Small changes a few frames apart, each frame read back before its swap: drawn over the window's last frame
    // where the platform guarantees it holds it, every frame must be the one drawn whole over a lost back buffer, and
    // that one the scene as it is.
    [Theory]
    [InlineData("offscreen")]
    [InlineData("x11")]
    public void Frames_drawn_over_the_last_one_show_every_change_and_nothing_stale(string driver)
    {
        const int w = 360, h = 780;
        var (kept, backBuffer) = RunSteps(driver, lostBackBuffer: false, w, h);
        var (whole, _) = RunSteps(driver, lostBackBuffer: true, w, h);
        // The CPU raster draws the focus ring's antialiased stroke a little differently: the states before it only.
        var expected = Enumerable.Range(0, Steps.Length - 1).Select(n => CpuRaster(w, h, cpu =>
        {
            Opaque(cpu);
            // Laid out before each step, as between the window's frames.
            for (int i = 0; i < n; i++)
            {
                cpu.UpdateLayout();
                Steps[i](cpu);
            }
        })).ToList();
        try
        {
            Assert.True(kept.Count >= 3 * Steps.Length && kept.Count == whole.Count, $"{kept.Count} and {whole.Count} frames were read back");
            var firsts = whole.GroupBy(s => s.Step).Select(g => g.First().Shot).ToList();
            for (int i = 1; i < firsts.Count; i++) Assert.True(Compare(firsts[i], firsts[i - 1]).Differing > 0, $"step {i} changes nothing on screen");
            foreach (var (step, shot, _) in whole)
                if (step < expected.Count)
                {
                    var (differing, worst) = Compare(shot, expected[step]);
                    Assert.True(differing == 0, $"{driver}, drawn whole: after {step} changes, {differing} pixels differ by more than 2 levels (worst {worst})");
                }
            Assert.All(whole, s => Assert.Null(s.Repaint));
            for (int i = 0; i < kept.Count; i++)
            {
                var (differing, worst) = Compare(kept[i].Shot, whole[i].Shot);
                Assert.True(differing == 0, $"{driver}, back buffer {backBuffer}: frame {i} after {kept[i].Step} changes, {differing} pixels differ by more than 2 levels from the whole frame (worst {worst}); repainted {kept[i].Repaint?.ToString() ?? "whole"}");
            }
            if (backBuffer != "none")
                // A kept back buffer (a pixel buffer, or a swap that preserves): each frame repaints a small part or
                // nothing (the screenshot frame last is drawn whole).
                Assert.All(kept.Skip(1).SkipLast(1), s => Assert.True(s.Repaint is { } r && r.Width * r.Height < w * h / 4, $"repainted {s.Repaint?.ToString() ?? "whole"}"));
        }
        finally
        {
            foreach (var s in kept.Concat(whole)) s.Shot.Dispose();
            foreach (var e in expected) e.Dispose();
        }
    }

    // A frame in which nothing changed draws nothing: what the window shows stays exactly as it was.
    [Theory]
    [InlineData("offscreen")]
    [InlineData("x11")]
    public void An_unchanged_frame_leaves_every_pixel_as_it_was(string driver)
    {
        const int w = 360, h = 780;
        var engine = new Engine();
        var ui = UiLayer.Of(engine);
        Opaque(ui);
        Change(ui);
        SdlWindowHost? host = null;
        long frame = 0;
        var shots = new List<(SKBitmap Shot, SKRectI? Repaint, int Age)>();
        engine.AddLayer(new WindowTestLayer
        {
            Plan = WindowChange.None,
            OnTick = f => frame = f,
            OnDraw2D = (c, pw, ph) =>
            {
                var (repaint, age) = (host!.LastRepaint, host.LastBufferAge);
                if (frame >= 4) Capture(engine, c, pw, ph, b => shots.Add((b, repaint, age)));
            },
        });
        using var _ = WindowRun.Shot(engine, frames: 9, width: w, height: h, driver: driver, withHost: x => host = x);
        try
        {
            Assert.True(shots.Count >= 4, $"only {shots.Count} frames were read back");
            for (int i = 1; i < shots.Count; i++)
            {
                var (differing, worst) = Compare(shots[i].Shot, shots[0].Shot);
                Assert.True(differing == 0 && worst == 0, $"{driver}: unchanged frame {i} differs in {differing} pixels (worst {worst}); age {shots[i].Age}, repainted {shots[i].Repaint?.ToString() ?? "whole"}");
            }
            if (host!.BackBuffer != "none") Assert.All(shots.Skip(1).SkipLast(1), s => Assert.Equal(SKRectI.Empty, s.Repaint));
        }
        finally
        {
            foreach (var s in shots) s.Shot.Dispose();
        }
    }
}
