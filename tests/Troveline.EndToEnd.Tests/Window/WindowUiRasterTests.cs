using System.Numerics;
using SkiaSharp;
using Troveline.Platform;
using Troveline.Platform.Ui;

namespace Troveline.EndToEnd.Tests.Window;

/// <summary>The UI drawn through the window's GPU path must look as it does in the CPU raster that headless
/// tests check: same fonts, same shaping, same image sampling.</summary>
[Collection(WindowCollection.Name)]
public class WindowUiRasterTests
{
    private static readonly SKColor Paper = new(0xF4, 0xF1, 0xE8);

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
                float dx = Math.Max(Math.Abs(x + 0.5f - size / 2f) - 8, 0), dy = Math.Max(Math.Abs(y + 0.5f - size / 2f) - 8, 0);
                float d = MathF.Sqrt(dx * dx + dy * dy);
                int i = (y * size + x) * 4;
                bool rim = d > 5;
                px[i] = (byte)(rim ? 40 : 250);
                px[i + 1] = (byte)(rim ? 110 : 248);
                px[i + 2] = (byte)(rim ? 200 : 240);
                px[i + 3] = (byte)(d > 8 ? 0 : d > 7 ? 128 : 255);
            }
        return UiSprite.Create(UiTexture.FromRgba(size, size, px, "card"), UiInsets.All(12));
    }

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
        cpuUi.UpdateLayout();
        using var cpu = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(cpu))
        {
            canvas.Clear(Paper);
            ((IEngineLayer)cpuUi).Draw2D(canvas, w, h);
        }

        int inked = 0, differing = 0, worst = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var a = gpu.GetPixel(x, y);
                var b = cpu.GetPixel(x, y);
                if (b != Paper) inked++;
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
        static void Opaque(UiLayer ui)
        {
            var bg = ui.CreateNode("bg");
            bg.AnchorMin = Vector2.Zero;
            bg.AnchorMax = Vector2.One;
            bg.SizeDelta = Vector2.Zero;
            bg.Add<UiImage>().Color = UiColor.FromBytes(0xF4, 0xF1, 0xE8);
            Build(ui);
        }
        static void Change(UiLayer ui)
        {
            var title = ui.FindByName("title")!.Get<UiText>()!;
            title.Text = "Changed";
            title.Color = UiColor.FromBytes(200, 30, 30);
            ui.FindByName("plain")!.Get<UiImage>()!.Color = UiColor.FromBytes(40, 60, 200);
        }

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
}
