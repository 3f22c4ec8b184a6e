using Troveline.Platform.Ui;

namespace Troveline.Client.Ui;

/// <summary>The app's palette, type sizes (em units of the 1080-wide canvas) and spacings (reference units).</summary>
public static class Theme
{
    public static readonly UiColor Bg = Hex("F4F1E8");
    public static readonly UiColor Surface = Hex("FFFFFF");
    public static readonly UiColor Ink = Hex("1D1C19");
    public static readonly UiColor Muted = Hex("6E695F");
    public static readonly UiColor Line = Hex("E3DED1");
    public static readonly UiColor Accent = Hex("0F6E57");
    public static readonly UiColor AccentSoft = Hex("DCEDE7");
    public static readonly UiColor Gold = Hex("A86F00");
    public static readonly UiColor GoldSoft = Hex("F6E8C8");
    public static readonly UiColor Danger = Hex("B3392A");
    public static readonly UiColor DangerSoft = Hex("F7E1DC");
    public static readonly UiColor Ok = Hex("2E7D4F");

    /// <summary>Dimming layer behind modals and the busy overlay.</summary>
    public static readonly UiColor Scrim = new(0.08f, 0.07f, 0.05f, 0.55f);

    public const int H1 = 72;
    public const int H2 = 48;
    public const int Body = 40;
    public const int Small = 33;
    public const int Tiny = 28;

    public const float Pad = 48.0f;
    public const float Gap = 24.0f;
    public const float ControlH = 128.0f;
    public const float NavH = 156.0f;
    public const float HeaderH = 168.0f;

    /// <summary>Parses six (RRGGBB) or eight (RRGGBBAA) hex digits, without the '#'. Anything else gives
    /// fully transparent black rather than an error, so a bad colour in data never stops a screen.</summary>
    public static UiColor Hex(string? h)
    {
        if (h is null || (h.Length != 6 && h.Length != 8)) return UiColor.Clear;
        Span<byte> bytes = stackalloc byte[4];
        bytes[3] = 255;
        for (int i = 0; i < h.Length / 2; i++)
        {
            int hi = Digit(h[2 * i]), lo = Digit(h[2 * i + 1]);
            if (hi < 0 || lo < 0) return UiColor.Clear;
            bytes[i] = (byte)(hi * 16 + lo);
        }
        return new UiColor(bytes[0] / 255f, bytes[1] / 255f, bytes[2] / 255f, bytes[3] / 255f);
    }

    private static int Digit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
