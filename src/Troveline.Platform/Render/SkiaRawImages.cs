/*
 * Chooses, at each draw, between a wrapped GL texture and the source's CPU image. Resolve keeps
 * one wrapper per element and rebuilds it when the texture or the context changes. Without a GPU
 * context, a texture id or a positive size, it falls through to the CPU image.
 */
using System.Runtime.CompilerServices;
using SkiaSharp;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Render;

/// <summary>Turns an external image source into something Skia draws: its GL texture wrapped once per texture id and
/// size on a GPU canvas, else its CPU image.</summary>
internal static class SkiaRawImages
{
    private sealed class Wrapped
    {
        public uint Id;
        public int Width, Height;
        public bool Flip;
        public GRRecordingContext? Context;
        public SKImage? Image;
    }

    /// <summary>
    /// Keys are held weakly, so an entry does not keep its element alive.
    /// </summary>
    private static readonly ConditionalWeakTable<UiRawImage, Wrapped> Cache = new();

    public static SKImage? Resolve(UiRawImage raw, IUiImageSource src, SKCanvas canvas)
    {
        var gr = canvas.Context;
        uint id = src.GlTexture;
        if (gr != null && id != 0 && src.Width > 0 && src.Height > 0)
        {
            var w = Cache.GetOrCreateValue(raw);
            // A wrapper is tied to its GL context as well as to the texture's id, size and
            // orientation, so a change in any of them replaces it.
            if (w.Image == null || w.Id != id || w.Width != src.Width || w.Height != src.Height || w.Flip != src.FlipY || w.Context != gr)
            {
                w.Image?.Dispose();
                const uint Texture2D = 0x0DE1, Rgba8 = 0x8058;
                var backend = new GRBackendTexture(src.Width, src.Height, false, new GRGlTextureInfo(Texture2D, id, Rgba8));
                w.Image = SKImage.FromTexture(gr, backend, src.FlipY ? GRSurfaceOrigin.BottomLeft : GRSurfaceOrigin.TopLeft, SKColorType.Rgba8888, SKAlphaType.Premul);
                w.Id = id;
                w.Width = src.Width;
                w.Height = src.Height;
                w.Flip = src.FlipY;
                w.Context = gr;
            }
            // If wrapping failed, Image is null: the CPU image serves this draw and the next call
            // tries again.
            if (w.Image != null) return w.Image;
        }
        return src.CpuImage;
    }
}
