using SkiaSharp;

namespace Troveline.Platform.Render;

/// <summary>A text element's lines as glyph blobs at one pixel size; rebuilt only when the element's layout or the
/// window scale changes.</summary>
internal sealed class SkiaTextBlobs : IDisposable
{
    public int LayoutVersion;
    public float PixelSize;
    public SKTypeface? Typeface;
    public SKTextBlob?[] Lines = [];

    public void Dispose()
    {
        foreach (var b in Lines) b?.Dispose();
        Lines = [];
    }
}
