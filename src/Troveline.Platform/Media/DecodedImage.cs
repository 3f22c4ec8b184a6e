using SkiaSharp;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Media;

/// <summary>A picture decoded into memory (PNG, JPEG, WebP, GIF's first frame, BMP, and whatever else Skia reads),
/// optionally scaled down while decoding. Owns its pixels until disposed.</summary>
public sealed class DecodedImage : IDisposable
{
    private SKBitmap? _bitmap;

    private DecodedImage(SKBitmap bitmap, int orientation)
    {
        _bitmap = bitmap;
        Orientation = orientation;
    }

    public int Width => Bitmap.Width;
    public int Height => Bitmap.Height;

    /// <summary>The EXIF orientation the file carried (1 to 8; 1 when it had none). The pixels are as stored:
    /// not turned.</summary>
    public int Orientation { get; }

    private SKBitmap Bitmap => _bitmap ?? throw new ObjectDisposedException(nameof(DecodedImage));

    /// <summary>Decodes a file; null when it is missing, unreadable or no picture Skia can decode.</summary>
    /// <param name="maxSide">Largest width or height in pixels after decoding (0: full size). Large pictures are
    /// sampled down by the decoder first where the format allows, so a 40-megapixel JPEG never sits in memory whole;
    /// one that cannot be sampled (PNG) is decoded whole up to <see cref="WholeDecodeMaxPixels"/> and refused (null)
    /// past it. Slow for large pictures: call it off the frame thread.</param>
    public static DecodedImage? DecodeFile(string path, int maxSide = 0)
    {
        try
        {
            using var data = SKData.Create(path);
            return data == null ? null : Decode(data, maxSide);
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>The pixel size a picture file declares, read from its header without decoding it; null when it is no
    /// picture Skia reads.</summary>
    public static (int Width, int Height)? ReadSize(string path)
    {
        try
        {
            using var codec = SKCodec.Create(path);
            return SizeOf(codec);
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <inheritdoc cref="ReadSize(string)"/>
    public static (int Width, int Height)? ReadSize(ReadOnlySpan<byte> encoded)
    {
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data);
        return SizeOf(codec);
    }

    private static (int, int)? SizeOf(SKCodec? codec) =>
        codec == null || codec.Info.Width <= 0 || codec.Info.Height <= 0 ? null : (codec.Info.Width, codec.Info.Height);

    /// <summary>A picture from 8-bit RGBA pixels (straight alpha, rows top to bottom); the pixels are copied.</summary>
    public static DecodedImage FromRgba(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A picture needs a positive size; got {width} x {height}.");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"A {width} x {height} picture needs {width * height * 4} bytes of RGBA; got {rgba.Length}.", nameof(rgba));
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        rgba.CopyTo(bitmap.GetPixelSpan());
        return new DecodedImage(bitmap, 1);
    }

    /// <summary>Decodes encoded bytes; null when they are no picture Skia can decode.</summary>
    public static DecodedImage? Decode(ReadOnlySpan<byte> encoded, int maxSide = 0)
    {
        using var data = SKData.CreateCopy(encoded);
        return Decode(data, maxSide);
    }

    private static DecodedImage? Decode(SKData data, int maxSide)
    {
        using var codec = SKCodec.Create(data);
        if (codec == null) return null;
        var full = codec.Info;
        if (full.Width <= 0 || full.Height <= 0) return null;
        float scale = maxSide > 0 ? Math.Min(1f, (float)maxSide / Math.Max(full.Width, full.Height)) : 1f;
        var decodeSize = scale < 1f ? SampledSize(codec, maxSide) : full.Size;
        // A picture the decoder cannot sample down (PNG) would be decoded whole: past the budget it is refused, since
        // a small file can declare a huge picture and decoding it could take gigabytes.
        if (maxSide > 0 && decodeSize == full.Size && TooLargeToDecode(full.Width, full.Height)) return null;
        var info = new SKImageInfo(decodeSize.Width, decodeSize.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            // The decoder could not sample to that size: decode whole and resize below.
            bitmap.Dispose();
            if (decodeSize == full.Size || (maxSide > 0 && TooLargeToDecode(full.Width, full.Height))) return null;
            info = new SKImageInfo(full.Width, full.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            bitmap = new SKBitmap(info);
            result = codec.GetPixels(info, bitmap.GetPixels());
            if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput)) { bitmap.Dispose(); return null; }
        }
        if (maxSide > 0 && Math.Max(bitmap.Width, bitmap.Height) > maxSide)
        {
            float s = (float)maxSide / Math.Max(bitmap.Width, bitmap.Height);
            var target = new SKImageInfo(Math.Max(1, (int)MathF.Round(bitmap.Width * s)), Math.Max(1, (int)MathF.Round(bitmap.Height * s)),
                SKColorType.Rgba8888, SKAlphaType.Premul);
            var resized = bitmap.Resize(target, new SKSamplingOptions(SKCubicResampler.Mitchell));
            bitmap.Dispose();
            if (resized == null) return null;
            bitmap = resized;
        }
        int orientation = (int)codec.EncodedOrigin;
        return new DecodedImage(bitmap, orientation is >= 1 and <= 8 ? orientation : 1);
    }

    /// <summary>The most pixels decoded whole when a smaller size was asked for and the format cannot be sampled down
    /// while decoding: 64 megapixels, 256 MB for the moment it takes to scale it. Larger pictures are refused rather than
    /// risk the memory.</summary>
    public const long WholeDecodeMaxPixels = 64_000_000;

    /// <summary>True when a picture of this size cannot be shown smaller without decoding more than
    /// <see cref="WholeDecodeMaxPixels"/> (the caller can say so instead of "can't be read").</summary>
    public static bool TooLargeToDecode(int width, int height) => (long)width * height > WholeDecodeMaxPixels;

    // The smallest size the decoder can sample to directly (JPEG: eighths) that still has the wanted longest side;
    // the rest is a proper resize, so the result is sharp and exactly as large as asked.
    private static SKSizeI SampledSize(SKCodec codec, int maxSide)
    {
        for (int eighths = 1; eighths < 8; eighths++)
        {
            var size = codec.GetScaledDimensions(eighths / 8f);
            if (Math.Max(size.Width, size.Height) >= maxSide) return size;
        }
        return codec.Info.Size;
    }

    /// <summary>A copy turned as its EXIF orientation says (mirrors included), so it stands upright with
    /// orientation 1. Used before re-encoding: an encoder writes no orientation, so it must be in the pixels.</summary>
    public DecodedImage Upright()
    {
        var src = Bitmap;
        bool swap = Orientation >= 5;
        var info = new SKImageInfo(swap ? src.Height : src.Width, swap ? src.Width : src.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var dst = new SKBitmap(info);
        using (var canvas = new SKCanvas(dst))
        {
            canvas.SetMatrix(OriginMatrix(Orientation, src.Width, src.Height));
            using var image = SKImage.FromBitmap(src);
            canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Nearest));
        }
        return new DecodedImage(dst, 1);
    }

    // Maps stored pixels to upright ones, for each EXIF orientation.
    private static SKMatrix OriginMatrix(int orientation, int w, int h) => orientation switch
    {
        2 => new SKMatrix(-1, 0, w, 0, 1, 0, 0, 0, 1),
        3 => new SKMatrix(-1, 0, w, 0, -1, h, 0, 0, 1),
        4 => new SKMatrix(1, 0, 0, 0, -1, h, 0, 0, 1),
        5 => new SKMatrix(0, 1, 0, 1, 0, 0, 0, 0, 1),
        6 => new SKMatrix(0, -1, h, 1, 0, 0, 0, 0, 1),
        7 => new SKMatrix(0, -1, h, -1, 0, w, 0, 0, 1),
        8 => new SKMatrix(0, 1, 0, -1, 0, w, 0, 0, 1),
        _ => SKMatrix.Identity,
    };

    /// <summary>The picture as JPEG bytes at this quality (1 to 100); no metadata is written.</summary>
    public byte[] EncodeJpeg(int quality)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(quality, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quality, 100);
        using var image = SKImage.FromBitmap(Bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, quality)
            ?? throw new InvalidOperationException($"Skia could not encode a {Width} x {Height} picture as JPEG.");
        return data.ToArray();
    }

    /// <summary>A texture of the picture for the UI (the pixels are copied).</summary>
    public UiTexture ToTexture(string name = "image") => UiTexture.FromImage(ToRasterImage(), name);

    // A copy of its own: ToRasterImage of an image that already is one hands back the same object, which a
    // using block would then dispose under the caller.
    internal SKImage ToRasterImage() =>
        SKImage.FromPixelCopy(Bitmap.Info, Bitmap.GetPixels(), Bitmap.RowBytes)
        ?? throw new InvalidOperationException($"Skia could not copy a {Width} x {Height} picture.");

    /// <summary>Straight-alpha RGBA of one pixel, (0, 0) at the top left (for checks).</summary>
    public (byte R, byte G, byte B, byte A) PixelAt(int x, int y)
    {
        var c = Bitmap.GetPixel(x, y);
        return (c.Red, c.Green, c.Blue, c.Alpha);
    }

    public void Dispose()
    {
        _bitmap?.Dispose();
        _bitmap = null;
    }
}
