using SkiaSharp;
using Troveline.Platform.Render;

namespace Troveline.Platform.Ui;

/// <summary>A font family with a regular and a bold face, shaped with HarfBuzz. <see cref="Default"/> is the
/// platform's UI font (DejaVu Sans). Shaping results are cached per face for the life of the font.</summary>
public sealed class UiFont
{
    private static readonly object Gate = new();
    private static UiFont? _default;
    private readonly SkiaTextShaper _regular;
    private readonly SkiaTextShaper _bold;

    private UiFont(string name, SKTypeface regular, SKTypeface bold)
    {
        Name = name;
        _regular = new SkiaTextShaper(regular);
        _bold = new SkiaTextShaper(bold);
    }

    public string Name { get; }

    /// <summary>Folder holding DejaVuSans.ttf and DejaVuSans-Bold.ttf; overrides TROVELINE_FONT_DIR and fontconfig.
    /// Set it before <see cref="Default"/> is first read.</summary>
    public static string? FontDirectory { get; set; }

    /// <summary>The platform's UI font, loaded on first use. Throws <see cref="InvalidOperationException"/> naming the
    /// missing font and the package or setting that provides it.</summary>
    public static UiFont Default
    {
        get
        {
            lock (Gate)
            {
                if (_default != null) return _default;
                var (r, b) = SkiaFontLocator.Locate(FontDirectory);
                return _default = new UiFont(SkiaFontLocator.Family, r, b);
            }
        }
    }

    /// <summary>A new instance of the default font with its own caches (tests that count shaping).</summary>
    internal static UiFont CreateDefault()
    {
        var (r, b) = SkiaFontLocator.Locate(FontDirectory);
        return new UiFont(SkiaFontLocator.Family, r, b);
    }

    /// <summary>A font from two font files (TrueType or OpenType).</summary>
    public static UiFont FromFiles(string regularPath, string boldPath, string? name = null)
    {
        var r = SKTypeface.FromFile(regularPath) ?? throw new ArgumentException($"'{regularPath}' is not a font file Skia can read.", nameof(regularPath));
        var b = SKTypeface.FromFile(boldPath) ?? throw new ArgumentException($"'{boldPath}' is not a font file Skia can read.", nameof(boldPath));
        return new UiFont(name ?? r.FamilyName, r, b);
    }

    /// <summary>Distance between baselines of single-spaced lines, in ems.</summary>
    public float LineHeight(UiFontStyle style) => Shaper(style).LineHeight;

    /// <summary>Width of one line of text at the given size, in the same units as the size.</summary>
    public float MeasureWidth(string text, float size, UiFontStyle style = UiFontStyle.Normal)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        return Shaper(style).Shape(text).Width * size / SkiaTextShaper.ReferenceSize;
    }

    /// <summary>Paragraphs shaped so far (cache misses) over both faces.</summary>
    public long ShapeCount => _regular.ShapeCount + _bold.ShapeCount;

    internal SkiaTextShaper Shaper(UiFontStyle style) => style == UiFontStyle.Bold ? _bold : _regular;

    public override string ToString() => Name;
}
