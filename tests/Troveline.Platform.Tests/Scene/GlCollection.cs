namespace Troveline.Platform.Tests.Scene;

/// <summary>Tests that open an offscreen GL context: SDL gives a process one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class GlCollection
{
    public const string Name = "GL context";

    /// <summary>One pixel of a frame read back top row first.</summary>
    public static (byte R, byte G, byte B) Pixel(byte[] px, int w, int x, int y)
    {
        int i = (y * w + x) * 4;
        return (px[i], px[i + 1], px[i + 2]);
    }
}
