using SkiaSharp;

namespace Troveline.Client.Tests.Media;

/// <summary>Small pictures made on the spot: a left half red and a right half blue, so a turn shows in the pixels.</summary>
public static class TestPictures
{
    public static byte[] Encode(int width, int height, SKEncodedImageFormat format, int quality = 90, bool noise = false)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Blue);
            using var red = new SKPaint { Color = SKColors.Red };
            canvas.DrawRect(0, 0, width / 2f, height, red);
        }
        if (noise)
        {
            var rng = new Random(7);
            var px = bitmap.GetPixelSpan();
            rng.NextBytes(px);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, quality) ?? throw new InvalidOperationException($"Skia encodes no {format} here.");
        return data.ToArray();
    }

    /// <summary>A JPEG with an EXIF block whose orientation tag says <paramref name="orientation"/>.</summary>
    public static byte[] JpegWithOrientation(int width, int height, int orientation)
    {
        var jpeg = Encode(width, height, SKEncodedImageFormat.Jpeg);
        // APP1 "Exif": little-endian TIFF header, one IFD entry 0x0112 (SHORT, 1 value).
        byte[] tiff =
        [
            (byte)'I', (byte)'I', 42, 0, 8, 0, 0, 0,
            1, 0,
            0x12, 0x01, 3, 0, 1, 0, 0, 0, (byte)orientation, 0, 0, 0,
            0, 0, 0, 0,
        ];
        var exif = "Exif\0\0"u8.ToArray().Concat(tiff).ToArray();
        int len = exif.Length + 2;
        var app1 = new byte[] { 0xFF, 0xE1, (byte)(len >> 8), (byte)len }.Concat(exif);
        return jpeg.Take(2).Concat(app1).Concat(jpeg.Skip(2)).ToArray();
    }

    public static string Write(string dir, string name, byte[] bytes)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
