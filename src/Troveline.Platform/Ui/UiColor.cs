/*
 * Holds colours as floats for tinting and blending, and packs them into bytes only in ToArgb.
 * Channels are not clamped on construction or by the product, only when packed.
 */
namespace Troveline.Platform.Ui;

/// <summary>A colour with straight (not premultiplied) alpha, each channel 0–1.</summary>
public readonly record struct UiColor(float R, float G, float B, float A = 1f)
{
    public static readonly UiColor White = new(1, 1, 1, 1);
    public static readonly UiColor Black = new(0, 0, 0, 1);
    /// <summary>Fully transparent black.</summary>
    public static readonly UiColor Clear = new(0, 0, 0, 0);

    public static UiColor FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public UiColor WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Channel-wise product: how a tint applies to a graphic's own colour.</summary>
    public static UiColor operator *(UiColor a, UiColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Blends alpha separately from the colour channels: halfway from Clear to White is (0.5, 0.5,
    /// 0.5, 0.5).
    /// </summary>
    public static UiColor Lerp(UiColor a, UiColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Alpha goes in the top byte, then red, green and blue. Half-transparent black gives 127.5,
    /// rounded to 128: 0x80000000.
    /// </summary>
    internal uint ToArgb()
    {
        static uint C(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return (C(A) << 24) | (C(R) << 16) | (C(G) << 8) | C(B);
    }

    public override string ToString() => $"({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}
