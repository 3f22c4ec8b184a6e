namespace Troveline.Platform.Render;

/// <summary>Pixel buffer helpers for GL read-backs (GL rows run bottom to top).</summary>
public static class GlPixels
{
    public static void FlipRows(byte[] rgba, int width, int height)
    {
        int stride = width * 4;
        var row = new byte[stride];
        for (int y = 0; y < height / 2; y++)
        {
            var top = rgba.AsSpan(y * stride, stride);
            var bottom = rgba.AsSpan((height - 1 - y) * stride, stride);
            top.CopyTo(row);
            bottom.CopyTo(top);
            row.CopyTo(bottom);
        }
    }
}
