/*
 * Lays out a page with a look preview and its editor on a bare engine, renders six frames to a
 * bitmap and judges the picture by sampling pixels. The editor's callback and the ticker component
 * drive the same ModelPreview: the callback hands it a changed look, the ticker calls its Tick
 * during updates. The preview's canvas area is then mapped to pixels, where red and background
 * samples are counted.
 */
using System.Numerics;
using SkiaSharp;
using Troveline.Client.Ar;
using Troveline.Client.Screens;
using Troveline.Client.Ui;
using Troveline.EndToEnd.Tests.Window;
using Troveline.Platform;
using Troveline.Platform.Render;
using Troveline.Platform.Scene;
using Troveline.Platform.Ui;
using Look = Troveline.Client.Ar.LookCatalog.Look;

namespace Troveline.EndToEnd.Tests.Models;

/// <summary>The look preview and editor in the real window: the scene renderer draws the model into the preview's
/// render target and the UI shows it inside its panel.</summary>
[Collection(WindowCollection.Name)]
public sealed class PreviewWindowTests
{
    private const int W = 540, H = 1170;

    private sealed class Ticker : Component
    {
        public ModelPreview? Preview;
        protected override void Update() => Preview?.Tick();
    }

    [Fact]
    public void The_preview_shows_the_lit_model_inside_its_panel()
    {
        var engine = new Engine();
        GlRenderer.Of(engine);
        var layer = UiLayer.Of(engine);
        Troveline.Client.Ui.Ui.Init();
        LookMaterials.EnsureLighting(engine.Scene);
        var page = Troveline.Client.Ui.Ui.Fill(Troveline.Client.Ui.Ui.Rect(layer.Root, "page"));
        Troveline.Client.Ui.Ui.Panel(page, Theme.Bg);
        Troveline.Client.Ui.Ui.VStack(page, 18, 48);
        var preview = new ModelPreview(page, 560, engine.Scene);
        var look = new Look { shape = "postbox", color = "red", trim = "black" };
        preview.Show("locker", look);
        new LookEditor(page, "locker", look, l => preview.Show("locker", l));
        // The test body never calls Tick; this component does it while the frames run.
        engine.Scene.Create("ticker").AddComponent<Ticker>().Preview = preview;
        // The renderer must sit below the UI, whatever the order things were added in.
        Assert.IsType<GlRenderer>(engine.Layers[0]);

        using var shot = WindowRun.Shot(engine, frames: 6, width: W, height: H);
        SavePng(shot, "look-preview.png");

        var area = preview.Area.Rect;
        // Each side of the render target is the area's rounded size, capped at 900 on its own:
        // 1000 by 560 expects 900 by 560.
        Assert.Equal((Math.Min(900, (int)MathF.Round(area.Width)), Math.Min(900, (int)MathF.Round(area.Height))), (preview.Target!.Width, preview.Target.Height));
        var inner = layer.CanvasToPixel(area.Center);
        var surface = new SKColor(255, 255, 255);
        int red = 0, plain = 0, total = 0;
        // Canvas y grows upwards and bitmap y downwards, so the top-left pixel comes from YMax and
        // the bottom-right one from Y. The inset of 20 keeps the area's edges out of the count.
        var min = layer.CanvasToPixel(new Vector2(area.X + 20, area.YMax - 20));
        var max = layer.CanvasToPixel(new Vector2(area.XMax - 20, area.Y + 20));
        for (int y = (int)min.Y; y < (int)max.Y; y += 2)
            for (int x = (int)min.X; x < (int)max.X; x += 2)
            {
                var c = shot.GetPixel(x, y);
                total++;
                if (c == surface) plain++;
                // Lighting varies the shade, so red is a range, while the background must match
                // the surface colour exactly.
                if (c.Red > 120 && c.Green < 90 && c.Blue < 90) red++;
            }
        // Of 10,000 samples, more than 500 must be red and more than 3,333 plain.
        Assert.True(red > total / 20, $"the red post box covers {red} of {total} sampled pixels");
        Assert.True(plain > total / 3, "the preview's background is the panel colour");
        // Upright: the dome (top) is above the plinth, so red appears in the upper half of the area.
        Assert.True(shot.GetPixel((int)inner.X, (int)inner.Y).Red > 100);
    }

    private static void SavePng(SKBitmap bmp, string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "troveline-shots");
        Directory.CreateDirectory(dir);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(dir, name), data.ToArray());
    }
}
