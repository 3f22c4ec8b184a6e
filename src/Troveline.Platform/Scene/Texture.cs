namespace Troveline.Platform.Scene;

/// <summary>An RGBA8 image (straight alpha, rows top to bottom) that materials sample. Plain data; each renderer
/// uploads it lazily (with mipmaps) and again when <see cref="Version"/> changes.</summary>
public sealed class Texture
{
    private byte[] _pixels;

    public Texture(int width, int height, byte[] rgba, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width} x {height}.");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"Texture '{name}' of {width} x {height} needs {width * height * 4} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        _pixels = rgba;
        Name = name;
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public TextureWrap Wrap { get; set; } = TextureWrap.Clamp;
    public int Version { get; private set; }
    public bool Destroyed { get; private set; }

    public ReadOnlySpan<byte> Pixels => _pixels;

    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != _pixels.Length) throw new ArgumentException($"Texture '{Name}' needs {_pixels.Length} bytes.", nameof(rgba));
        _pixels = rgba;
        Version++;
    }

    public void Destroy() => Destroyed = true;

    private static Texture? _white;

    /// <summary>A shared 4 x 4 white texture: what untextured lit materials sample.</summary>
    public static Texture White => _white ??= new Texture(4, 4, Enumerable.Repeat((byte)255, 64).ToArray(), "white") { Wrap = TextureWrap.Repeat };
}
