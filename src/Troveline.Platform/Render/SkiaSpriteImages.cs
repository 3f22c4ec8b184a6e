using System.Runtime.CompilerServices;
using SkiaSharp;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Render;

/// <summary>The Skia image a sprite draws: its texture, or a cached subset when the sprite covers only part of it.</summary>
internal static class SkiaSpriteImages
{
    private static readonly ConditionalWeakTable<UiSprite, SKImage> Subsets = new();
    private static readonly ConditionalWeakTable<UiSprite, StrongBox<SKColor?>> Crosses = new();

    /// <summary>The one colour (premultiplied alpha ignored: straight RGBA) that fills the sprite's whole stretched
    /// cross (centre and edges between the corners), or null when it varies. Such sprites are drawn as solid
    /// rectangles plus four corner images: far cheaper on a CPU raster than stretching the texture.</summary>
    public static SKColor? SolidCross(UiSprite sprite)
    {
        if (Crosses.TryGetValue(sprite, out var box)) return box.Value;
        var value = ScanCross(sprite);
        Crosses.AddOrUpdate(sprite, new StrongBox<SKColor?>(value));
        return value;
    }

    private static SKColor? ScanCross(UiSprite sprite)
    {
        var image = Of(sprite);
        var b = sprite.Border;
        int w = image.Width, h = image.Height;
        int l = (int)b.Left, r = w - (int)b.Right, t = (int)b.Top, bt = h - (int)b.Bottom;
        // Borders that meet (a pill's half-circle ends) leave a one-pixel stretch strip, as the nine-patch would.
        r = Math.Max(r, l + 1);
        bt = Math.Max(bt, t + 1);
        if (r > w || bt > h) return null;
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        if (!image.ReadPixels(bmp.Info, bmp.GetPixels(), bmp.RowBytes, 0, 0)) return null;
        var first = bmp.GetPixel(l, t);
        for (int y = 0; y < h; y++)
        {
            bool rowInMiddle = y >= t && y < bt;
            for (int x = 0; x < w; x++)
            {
                bool colInMiddle = x >= l && x < r;
                if (!rowInMiddle && !colInMiddle) continue; // a corner
                if (bmp.GetPixel(x, y) != first) return null;
            }
        }
        return first;
    }

    public static SKImage Of(UiSprite sprite)
    {
        var tex = sprite.Texture.Image;
        var r = sprite.Rect;
        if (r.X == 0 && r.Y == 0 && (int)r.Width == tex.Width && (int)r.Height == tex.Height) return tex;
        if (Subsets.TryGetValue(sprite, out var cached)) return cached;
        // Sprite rectangles count from the bottom; Skia's rows from the top.
        var subset = tex.Subset(new SKRectI((int)r.X, tex.Height - (int)r.YMax, (int)r.XMax, tex.Height - (int)r.Y)) ?? tex;
        Subsets.AddOrUpdate(sprite, subset);
        return subset;
    }
}
