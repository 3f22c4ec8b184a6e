using SkiaSharp;

namespace Troveline.Platform.Ui;

/// <summary>An immutable image the UI draws: made once (from pixels or encoded bytes), then shared by any number of
/// sprites. Sampled bilinearly (or nearest with <see cref="Smooth"/> off), clamped at the edges. Dispose only when no
/// sprite uses it any more.</summary>
public sealed class UiTexture : IDisposable
{
    private UiTexture(SKImage image, string name)
    {
        Image = image;
        Name = name;
    }

    public int Width => Image.Width;
    public int Height => Image.Height;
    public string Name { get; }

    /// <summary>Bilinear filtering when true (the default), nearest pixel when false.</summary>
    public bool Smooth { get; set; } = true;

    internal SKImage Image { get; private set; }

    public bool Disposed { get; private set; }

    /// <summary>From 8-bit RGBA pixels with straight alpha, rows from the bottom row up (pixel (x, y) counts from the
    /// bottom-left). The array is copied; the caller may drop it.</summary>
    public static UiTexture FromRgba(int width, int height, ReadOnlySpan<byte> rgba, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size; got {width} x {height}.");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"A {width} x {height} RGBA texture needs {width * height * 4} bytes; got {rgba.Length}.", nameof(rgba));
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        var dst = bitmap.GetPixelSpan();
        int row = width * 4;
        // Skia's rows run top-down; ours bottom-up.
        for (int y = 0; y < height; y++)
            rgba.Slice((height - 1 - y) * row, row).CopyTo(dst.Slice(y * row, row));
        bitmap.SetImmutable();
        var image = SKImage.FromBitmap(bitmap) ?? throw new InvalidOperationException($"Skia could not make an image of {width} x {height} pixels.");
        return new UiTexture(image, name);
    }

    /// <summary>Decodes PNG, JPEG, WebP, GIF (first frame) or BMP bytes.</summary>
    public static UiTexture FromEncoded(ReadOnlySpan<byte> encoded, string name = "image")
    {
        using var data = SKData.CreateCopy(encoded);
        var image = SKImage.FromEncodedData(data)
            ?? throw new ArgumentException($"'{name}' is not an image Skia can decode (PNG, JPEG, WebP, GIF or BMP).", nameof(encoded));
        return new UiTexture(image.ToRasterImage(), name);
    }

    /// <summary>Wraps an image the platform already holds (CPU raster, e.g. a decoded video frame copy).</summary>
    internal static UiTexture FromImage(SKImage image, string name) => new(image, name);

    public void Dispose()
    {
        if (Disposed) return;
        Disposed = true;
        Image.Dispose();
    }

    public override string ToString() => $"{Name} ({Width} x {Height})";
}
