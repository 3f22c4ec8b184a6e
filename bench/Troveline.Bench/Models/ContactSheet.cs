/*
 * Draws a catalogue of lockers and billboards into one PNG grid, for comparing models by eye. Run
 * takes the captioned shots from Cells, hands each to Render with one shared ModelStudio, and
 * pastes the returned RGBA bytes and the caption into a Skia surface before encoding it. Because
 * all shots share that studio's scene, Render destroys its model and ends the engine frame before
 * it returns, so models do not pile up from one picture to the next.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SkiaSharp;
using Troveline.Client.Ar;
using Troveline.Platform.Scene;
using Look = Troveline.Client.Ar.LookCatalog.Look;

namespace Troveline.Bench.Models;

/// <summary>Renders every shape in each size, each finish, the billboard, and doors open and closed, into one labelled PNG.</summary>
public sealed class ContactSheet : IScenario
{
    private const int Cell = 300, Label = 34, Columns = 7;

    public string Name => "contact";
    public string Description => "contact sheet of every model: shapes x sizes, finishes, billboards, doors [out.png]";

    public int Run(string[] args)
    {
        // A relative path is resolved against the current directory, and the result is absolute,
        // so even a bare file name has a parent directory to create below.
        var path = Path.GetFullPath(args.Length > 0 ? args[0] : "artifacts/contact-sheet.png");
        var cells = Cells().ToList();
        // Integer division rounded up: 42 cells give 48 / 7 = 6 rows, 43 give 49 / 7 = 7.
        int rows = (cells.Count + Columns - 1) / Columns;
        // The studio is exactly one cell in size, since the bytes it returns are read below as 300
        // x 300 pixels with rows of 300 x 4 = 1200 bytes.
        using var studio = new ModelStudio(Cell, Cell);
        Console.WriteLine($"GL: {studio.Gpu.Renderer}");
        var info = new SKImageInfo(Columns * Cell, rows * (Cell + Label), SKColorType.Rgba8888, SKAlphaType.Premul);
        using var sheet = SKSurface.Create(info);
        var canvas = sheet.Canvas;
        canvas.Clear(SKColors.White);
        using var font = new SKFont(SKTypeface.FromFamilyName("DejaVu Sans"), 15);
        using var ink = new SKPaint { Color = new SKColor(30, 30, 30), IsAntialias = true };
        for (int i = 0; i < cells.Count; i++)
        {
            var c = cells[i];
            var px = Render(studio, c);
            // FromPixels wraps this memory without copying it, so the array must not move until
            // the image is drawn. The image is disposed at the end of the try block, before the
            // handle is freed.
            var handle = GCHandle.Alloc(px, GCHandleType.Pinned);
            try
            {
                using var img = SKImage.FromPixels(new SKImageInfo(Cell, Cell, SKColorType.Rgba8888, SKAlphaType.Premul), handle.AddrOfPinnedObject(), Cell * 4);
                // Cells fill row by row: index 9 is column 2, row 1, so x = 600 and y = 334, one
                // picture plus its label strip down.
                int x = i % Columns * Cell, y = i / Columns * (Cell + Label);
                canvas.DrawImage(img, x, y, SKSamplingOptions.Default);
                canvas.DrawText(c.Caption, x + 6, y + Cell + 22, SKTextAlign.Left, font, ink);
            }
            finally { handle.Free(); }
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (var data = sheet.Snapshot().Encode(SKEncodedImageFormat.Png, 100))
        using (var f = File.Create(path)) data.SaveTo(f);
        Console.WriteLine($"{cells.Count} models, {MeshKit.Cache.Count} meshes, {LookMaterials.Cache.Count} materials");
        Console.WriteLine($"wrote {path}");
        return 0;
    }

    /// <summary>
    /// FrameLike is a size key: the camera is placed for that size of the same look, or for the
    /// model's own size when null. Yaw is in degrees; the back view's 152 is the default -28 turned
    /// by 180.
    /// </summary>
    private sealed record Shot(string Caption, string Type, Look Look, bool Open = false, bool Selected = false, string? FrameLike = null, float Yaw = -28);

    private static IEnumerable<Shot> Cells()
    {
        // Looked up by index for each catalogue shape, so a shape added to LookCatalog needs an
        // entry here or the lookup throws. The finish colours below fall back to green instead.
        var colours = new Dictionary<string, string>
        {
            ["locker"] = "blue", ["cabinet"] = "white", ["chest"] = "brown", ["safe"] = "grey",
            ["postbox"] = "red", ["crate"] = "green", ["pod"] = "purple",
        };
        // Sizes of one shape share the camera distance of "l", so a smaller size looks smaller in
        // its cell instead of filling it.
        foreach (var shape in LookCatalog.Keys(LookCatalog.Shapes))
            foreach (var size in LookCatalog.Keys(LookCatalog.Sizes))
                yield return new Shot($"{shape} {size}", "locker",
                    new Look { shape = shape, size = size, color = colours[shape], trim = shape == "chest" ? "gold" : "black" },
                    FrameLike: "l");
        var finishColour = new Dictionary<string, string> { ["vinyl"] = "red", ["tile"] = "blue", ["metal"] = "grey", ["stone"] = "white", ["color"] = "orange" };
        foreach (var finish in LookCatalog.Keys(LookCatalog.Finishes))
            yield return new Shot($"cabinet {finish}", "locker",
                new Look { shape = "cabinet", finish = finish, color = finishColour.GetValueOrDefault(finish, "green"), trim = "black" });
        foreach (var finish in new[] { "wood_dark", "metal", "tile", "kente", "stone", "vinyl" })
            yield return new Shot($"locker {finish}", "locker", new Look { shape = "locker", finish = finish, color = "navy", trim = "grey" });
        foreach (var size in LookCatalog.Keys(LookCatalog.Sizes))
            yield return new Shot($"billboard {size}", "billboard", new Look { size = size }, FrameLike: "l");
        yield return new Shot("billboard selected", "billboard", new Look { size = "m" }, Selected: true);
        yield return new Shot("billboard back", "billboard", new Look { size = "m" }, Yaw: 152);
        foreach (var shape in LookCatalog.Keys(LookCatalog.Shapes))
            yield return new Shot($"{shape} open", "locker",
                new Look { shape = shape, color = colours[shape], trim = "black", finish = shape == "chest" ? "wood_dark" : "color" }, Open: true);
        yield return new Shot("locker right hinge open", "locker", new Look { shape = "locker", hinge = "right", color = "lime", trim = "black" }, Open: true);
        yield return new Shot("safe right hinge open", "locker", new Look { shape = "safe", hinge = "right", finish = "metal", color = "grey", trim = "gold" }, Open: true);
        yield return new Shot("crate selected", "locker", new Look { shape = "crate", finish = "wood_light", trim = "brown" }, Selected: true);
    }

    /// <summary>
    /// Builds the model, poses it, works out the extents the camera must cover, takes one frame and
    /// clears up. The extents are only for framing; changing them does not alter the model.
    /// </summary>
    private static byte[] Render(ModelStudio studio, Shot shot)
    {
        var model = new LockerModel(studio.World, shot.Type, shot.Look);
        // A three-quarter view shows the front and one side, as the preview's swing does.
        model.Root.LocalRotation = SceneMath.Euler(0, shot.Yaw, 0);
        if (shot.Open) model.Doors.Set(true);
        if (shot.Selected) model.SetSelected(true);
        float w = model.Width, h = model.Height, d = model.Depth;
        if (shot.FrameLike != null)
        {
            // Frame a row by its largest size, so sizes compare.
            var big = shot.Look.Clone();
            // The size is set on a clone, so the shot's own look keeps the size it was built with.
            big.size = shot.FrameLike;
            var probe = new LockerModel(studio.World, shot.Type, big);
            (w, h, d) = (probe.Width, probe.Height, probe.Depth);
            // The probe serves only to be measured. It is removed and the frame ended before
            // Shoot, or it would stand in the picture beside the model.
            probe.Destroy();
            studio.Engine.EndFrame();
        }
        // Room for the ring, and for doors and lids that swing out or up.
        if (shot.Selected || shot.Open) { w *= 1.3f; d *= 1.3f; }
        // Uses the depth already widened above: a depth of 0.5 becomes 0.65 and adds 0.39 to the
        // height, so swapping the two lines would leave less headroom.
        if (shot.Open) h += 0.6f * d;
        // The aspect is 1 because a cell is square.
        studio.Frame(w, h, d, 1);
        var px = studio.Shoot();
        model.Destroy();
        studio.Engine.EndFrame();
        return px;
    }
}
