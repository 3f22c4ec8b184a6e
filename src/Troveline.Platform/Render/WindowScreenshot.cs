using Silk.NET.OpenGL;
using SkiaSharp;

namespace Troveline.Platform.Render;

/// <summary>Reads the frame just drawn (before the swap) and writes it as a PNG, top row first.</summary>
public static class WindowScreenshot
{
    /// <summary>The default framebuffer as an opaque RGBA bitmap; the caller owns it.</summary>
    public static unsafe SKBitmap Capture(GL gl, int pixelWidth, int pixelHeight)
    {
        int stride = pixelWidth * 4;
        var rows = new byte[stride * pixelHeight];
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
        gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (byte* p = rows)
            gl.ReadPixels(0, 0, (uint)pixelWidth, (uint)pixelHeight, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        gl.PixelStore(PixelStoreParameter.PackAlignment, 4);

        var bitmap = new SKBitmap(new SKImageInfo(pixelWidth, pixelHeight, SKColorType.Rgba8888, SKAlphaType.Opaque));
        var dst = (byte*)bitmap.GetPixels();
        // GL's rows run bottom-up; the window is opaque whatever alpha the framebuffer kept.
        for (int y = 0; y < pixelHeight; y++)
        {
            var src = rows.AsSpan((pixelHeight - 1 - y) * stride, stride);
            var row = new Span<byte>(dst + (long)y * bitmap.RowBytes, stride);
            src.CopyTo(row);
            for (int x = 3; x < stride; x += 4) row[x] = 255;
        }
        bitmap.NotifyPixelsChanged();
        return bitmap;
    }

    /// <summary>Writes RGBA pixels (rows top to bottom, as read back from a frame or a render target) as a PNG.</summary>
    public static unsafe void Save(byte[] rgba, int width, int height, string path)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        fixed (byte* p = rgba) System.Buffer.MemoryCopy(p, (void*)bitmap.GetPixels(), (long)bitmap.ByteCount, Math.Min(rgba.Length, bitmap.ByteCount));
        bitmap.NotifyPixelsChanged();
        Save(bitmap, path);
    }

    /// <summary>Writes <paramref name="bitmap"/> to <paramref name="path"/> as a PNG, replacing the file only
    /// once the whole image is written.</summary>
    /// <exception cref="WindowScreenshotException">The file cannot be written.</exception>
    public static void Save(SKBitmap bitmap, string path)
    {
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new WindowScreenshotException($"cannot encode the screenshot for {path}");
        string temp = path + ".tmp";
        try
        {
            var full = Path.GetFullPath(path);
            temp = full + ".tmp";
            using (var file = File.Create(temp)) data.SaveTo(file);
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            DeleteQuietly(temp);
            throw new WindowScreenshotException($"cannot write the screenshot to {path}: {e.Message}", e);
        }
    }

    // Cleanup after a failed write; the write's own error is the one to report.
    private static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
