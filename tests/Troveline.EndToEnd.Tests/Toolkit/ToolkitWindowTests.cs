using System.Numerics;
using SkiaSharp;
using Troveline.Client.Ui;
using Troveline.EndToEnd.Tests.Window;
using Troveline.Platform;
using Troveline.Platform.Render;
using Troveline.Platform.Ui;

namespace Troveline.EndToEnd.Tests.Toolkit;

/// <summary>The toolkit's controls drawn for real, once through the headless CPU raster and once in the window on
/// SDL's offscreen driver, and checked by their pixels.</summary>
[Collection(WindowCollection.Name)]
public class ToolkitWindowTests
{
    private const int W = 540, H = 1170;

    private static string ShotPath(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "troveline-shots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    private static SKColor Of(UiColor c) => new((byte)MathF.Round(c.R * 255), (byte)MathF.Round(c.G * 255), (byte)MathF.Round(c.B * 255), (byte)MathF.Round(c.A * 255));

    private static SKColor At(SKBitmap bmp, UiLayer layer, Vector2 canvas)
    {
        var px = layer.CanvasToPixel(canvas);
        return bmp.GetPixel(Math.Clamp((int)px.X, 0, bmp.Width - 1), Math.Clamp((int)px.Y, 0, bmp.Height - 1));
    }

    private static int Distance(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);

    /// <summary>The checks both renderers must pass.</summary>
    private static void Check(SKBitmap bmp, UiLayer layer, ToolkitGallery g)
    {
        // Button fills are exactly their kind's colour away from the label and the rounded ends.
        var fills = new Dictionary<Kind, UiColor>
        {
            [Kind.Primary] = Theme.Accent, [Kind.Secondary] = Theme.AccentSoft, [Kind.Quiet] = Theme.Surface, [Kind.Danger] = Theme.DangerSoft,
        };
        foreach (var (kind, node) in g.Buttons)
        {
            var r = node.Rect;
            Assert.Equal(Of(fills[kind]), At(bmp, layer, new Vector2(r.X + 120, r.Center.Y)));
            // Pill: the bounding box's corners show the background, the middle of each end the fill.
            Assert.Equal(Of(Theme.Bg), At(bmp, layer, new Vector2(r.X + 4, r.YMax - 4)));
            Assert.Equal(Of(Theme.Bg), At(bmp, layer, new Vector2(r.XMax - 4, r.Y + 4)));
            Assert.Equal(Of(fills[kind]), At(bmp, layer, new Vector2(r.X + 6, r.Center.Y)));
        }
        // The primary label is white text on the accent.
        var primary = g.Buttons[Kind.Primary].Rect;
        Assert.True(CountNear(bmp, layer, primary, SKColors.White, 60) > 50, "no white label pixels on the primary button");

        // Chip text (gold) lies inside the chip, and there is some.
        var chip = g.Chip.Rect;
        var around = UiRect.FromMinMax(chip.X - 40, chip.Y - 40, chip.XMax + 40, chip.YMax + 40);
        var gold = Of(Theme.Gold);
        int inside = CountNear(bmp, layer, chip, gold, 90);
        int all = CountNear(bmp, layer, around, gold, 90);
        Assert.True(inside > 20, $"only {inside} chip text pixels");
        Assert.Equal(all, inside);
        Assert.Equal(Of(Theme.GoldSoft), At(bmp, layer, new Vector2(chip.X + 12, chip.Center.Y)));

        // The card is white on the background; the checked box is accent with a white tick.
        var card = g.Card.Rect;
        Assert.Equal(Of(Theme.Surface), At(bmp, layer, new Vector2(card.XMax - 20, card.Center.Y)));
        Assert.Equal(Of(Theme.Bg), At(bmp, layer, new Vector2(card.X + 2, card.YMax - 2)));
        var box = g.Box.Rect;
        Assert.Equal(Of(Theme.Accent), At(bmp, layer, new Vector2(box.X + 6, box.Center.Y)));
        Assert.True(CountNear(bmp, layer, box, SKColors.White, 60) > 10, "no white tick in the checked box");
        // The tick is a drawn check mark: white on its long stroke, accent inside its V (no white square).
        Vector2 InTick(float fx, float fy) => new(box.X + 6 + fx * (box.Width - 12), box.Y + 6 + fy * (box.Height - 12));
        Assert.Equal(Of(UiColor.White), At(bmp, layer, InTick(0.62f, 0.51f)));
        Assert.Equal(Of(Theme.Accent), At(bmp, layer, InTick(0.30f, 0.75f)));

        // The input shows its text, not the placeholder, in ink.
        var input = g.Input.Node.Rect;
        Assert.True(CountNear(bmp, layer, input, Of(Theme.Ink), 60) > 50, "no text drawn in the input");

        // The list clips its rows: nothing of them shows below its bottom edge (the screen's padding).
        var list = g.List.Rect;
        Assert.True(g.Rows.Rect.Y < list.Y, "the rows should run past the list's bottom");
        var below = UiRect.FromMinMax(list.X, list.Y - 40, list.XMax, list.Y - 4);
        Assert.Equal(0, CountFar(bmp, layer, below, Of(Theme.Bg), 6));
        Assert.Equal(Of(Theme.Surface), At(bmp, layer, new Vector2(list.XMax - 12, list.Y + 40)));
    }

    private static int CountNear(SKBitmap bmp, UiLayer layer, UiRect canvasRect, SKColor target, int tolerance) =>
        Count(bmp, layer, canvasRect, c => Distance(c, target) <= tolerance);

    private static int CountFar(SKBitmap bmp, UiLayer layer, UiRect canvasRect, SKColor target, int tolerance) =>
        Count(bmp, layer, canvasRect, c => Distance(c, target) > tolerance);

    private static int Count(SKBitmap bmp, UiLayer layer, UiRect r, Func<SKColor, bool> match)
    {
        var a = layer.CanvasToPixel(new Vector2(r.X, r.YMax));
        var b = layer.CanvasToPixel(new Vector2(r.XMax, r.Y));
        int n = 0;
        for (int y = Math.Max(0, (int)a.Y); y < Math.Min(bmp.Height, (int)b.Y); y++)
        for (int x = Math.Max(0, (int)a.X); x < Math.Min(bmp.Width, (int)b.X); x++)
            if (match(bmp.GetPixel(x, y))) n++;
        return n;
    }

    [Fact]
    public void Controls_in_the_cpu_raster()
    {
        var host = new HeadlessHost(null, W, H);
        var g = new ToolkitGallery(host.Ui);
        host.Step(2);
        host.SavePng(ShotPath("toolkit-cpu.png"));
        using var bmp = host.Capture();
        Check(bmp, host.Ui, g);
    }

    [Fact]
    public void Controls_in_the_window()
    {
        var engine = new Engine();
        var g = new ToolkitGallery(UiLayer.Of(engine));
        using var bmp = WindowRun.Shot(engine, frames: 3, width: W, height: H);
        using (var f = File.Create(ShotPath("toolkit-window.png")))
            bmp.Encode(SKEncodedImageFormat.Png, 100).SaveTo(f);
        Check(bmp, UiLayer.Of(engine), g);
    }

    [Fact]
    public void Scrolled_list_stays_inside_its_frame()
    {
        var host = new HeadlessHost(null, W, H);
        var g = new ToolkitGallery(host.Ui);
        host.Step();
        host.Wheel(g.List.Rect.Center, -480 / Troveline.Client.Ui.Ui.WheelStep);
        host.Step(30);
        Assert.Equal(480, g.Rows.AnchoredPosition.Y, 1);
        using var bmp = host.Capture();
        // Just above the list lies the stepper row's gap: plain background, no row drawn into it.
        var list = g.List.Rect;
        var above = UiRect.FromMinMax(list.X, list.YMax + 4, list.XMax, list.YMax + 20);
        Assert.Equal(0, Count(bmp, host.Ui, above, c => Distance(c, Of(Theme.Bg)) > 6));
        Assert.DoesNotContain("Thing 1", host.VisibleTexts());
        Assert.Contains("Thing 8", host.VisibleTexts());
    }
}
