using SkiaSharp;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Media;

/// <summary>A decoded picture held for a <see cref="UiRawImage"/>: drawn from the CPU (uploaded by Skia on a GPU
/// canvas). Dispose when nothing shows it any more.</summary>
public sealed class StillImage : IUiImageSource, IDisposable
{
    private SKImage? _image;

    private StillImage(SKImage image) => _image = image;

    /// <summary>A copy of the picture's pixels, as stored (not turned).</summary>
    public static StillImage From(DecodedImage picture) => new(picture.ToRasterImage());

    public int Width => _image?.Width ?? 0;
    public int Height => _image?.Height ?? 0;
    public uint GlTexture => 0;
    public bool FlipY => false;
    public SKImage? CpuImage => _image;

    /// <summary>The picture never changes; disposed, it shows nothing.</summary>
    public long Version => _image != null ? 1 : 2;

    public void Dispose()
    {
        _image?.Dispose();
        _image = null;
    }
}
