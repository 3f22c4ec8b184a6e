using System.Runtime.CompilerServices;
using SkiaSharp;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Render;

/// <summary>The Skia image a sprite draws: its texture, or a cached subset when the sprite covers only part of it.</summary>
internal static class SkiaSpriteImages
{
    private static readonly ConditionalWeakTable<UiSprite, SKImage> Subsets = new();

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
