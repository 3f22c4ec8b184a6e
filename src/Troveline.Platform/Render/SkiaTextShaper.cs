using System.Globalization;
using HarfBuzzSharp;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Troveline.Platform.Render;

/// <summary>Shapes paragraphs of one typeface with HarfBuzz (kerning, combining marks, any script the font covers)
/// and caches the results, so unchanged text is never shaped twice.</summary>
internal sealed class SkiaTextShaper : IDisposable
{
    /// <summary>Size at which everything is shaped; layout scales the result.</summary>
    public const float ReferenceSize = 100f;
    private const int CacheLimit = 8192;

    private readonly SKShaper _shaper;
    private readonly SKFont _font;
    private readonly Dictionary<string, SkiaShapedRun> _cache = new(StringComparer.Ordinal);
    private readonly Dictionary<int, SKTypeface?> _fallbackFor = [];
    private readonly Dictionary<SKTypeface, (SKShaper Shaper, SKFont Font)> _fallbacks = [];

    public SkiaTextShaper(SKTypeface typeface)
    {
        Typeface = typeface;
        _shaper = new SKShaper(typeface);
        _font = new SKFont(typeface, ReferenceSize) { Hinting = SKFontHinting.None, Subpixel = true, LinearMetrics = true };
        var m = _font.Metrics;
        Ascent = -m.Ascent / ReferenceSize;
        Descent = m.Descent / ReferenceSize;
        Leading = m.Leading / ReferenceSize;
    }

    public SKTypeface Typeface { get; }

    /// <summary>Font metrics in ems (multiply by the font size).</summary>
    public float Ascent { get; }
    public float Descent { get; }
    public float Leading { get; }
    public float LineHeight => Ascent + Descent + Leading;

    /// <summary>Times text was actually shaped (cache misses); for tests and benchmarks.</summary>
    public long ShapeCount { get; private set; }

    /// <summary>Thread-safe: fonts are shared by every UI layer in the process (tests run several at once).</summary>
    public SkiaShapedRun Shape(string paragraph)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue(paragraph, out var run)) return run;
            run = ShapeUncached(paragraph);
            if (_cache.Count >= CacheLimit) _cache.Clear();
            _cache[paragraph] = run;
            return run;
        }
    }

    private SkiaShapedRun ShapeUncached(string text)
    {
        ShapeCount++;
        if (text.Length == 0) return new SkiaShapedRun([], [], [], [], 0, 0);
        var runs = DirectionalRuns(text, out bool paragraphRtl);
        if (NeedsFallback(text)) return ShapeWithFallback(text, runs, paragraphRtl);
        if (runs.Count > 1) return ShapeMixed(text, runs, paragraphRtl);
        using var buffer = new HarfBuzzSharp.Buffer();
        buffer.AddUtf16(text);
        buffer.Direction = runs[0].Rtl ? Direction.RightToLeft : Direction.LeftToRight;
        buffer.GuessSegmentProperties();
        bool rtl = buffer.Direction == Direction.RightToLeft;
        var r = _shaper.Shape(buffer, 0, 0, _font);
        int n = r.Codepoints.Length;
        var glyphs = new ushort[n];
        var xs = new float[n];
        var ys = new float[n];
        var clusters = new int[n];
        for (int i = 0; i < n; i++)
        {
            glyphs[i] = (ushort)r.Codepoints[i];
            xs[i] = r.Points[i].X;
            ys[i] = r.Points[i].Y;
            clusters[i] = (int)r.Clusters[i];
        }
        return new SkiaShapedRun(glyphs, xs, ys, clusters, r.Width, text.Length, rtl: rtl && n > 0);
    }

    /// <summary>The paragraph's directional runs in visual order, by the Unicode bidirectional algorithm (ICU's);
    /// where ICU is missing, a simpler ordering of right-to-left letters against the rest.</summary>
    internal static List<(int Start, int Length, bool Rtl)> DirectionalRuns(string text, out bool paragraphRtl)
    {
        if (IcuBidi.VisualRuns(text, out paragraphRtl) is { } visual) return visual;
        var logical = SkiaBidi.Runs(text, out paragraphRtl);
        if (paragraphRtl) logical.Reverse();
        return logical;
    }

    // Left-to-right and right-to-left runs in one paragraph: each run is shaped in its own direction and the runs
    // are laid side by side in visual order.
    private SkiaShapedRun ShapeMixed(string text, List<(int Start, int Length, bool Rtl)> runs, bool paragraphRtl)
    {
        var glyphs = new List<ushort>();
        var xs = new List<float>();
        var ys = new List<float>();
        var clusters = new List<int>();
        var dirs = new List<bool>();
        float x = 0;
        for (int k = 0; k < runs.Count; k++)
        {
            var (start, length, rtl) = runs[k];
            using var buffer = new HarfBuzzSharp.Buffer();
            buffer.AddUtf16(text, start, length);
            buffer.Direction = rtl ? Direction.RightToLeft : Direction.LeftToRight;
            buffer.GuessSegmentProperties();
            var r = _shaper.Shape(buffer, 0, 0, _font);
            for (int i = 0; i < r.Codepoints.Length; i++)
            {
                glyphs.Add((ushort)r.Codepoints[i]);
                xs.Add(x + r.Points[i].X);
                ys.Add(r.Points[i].Y);
                clusters.Add((int)r.Clusters[i]);
                dirs.Add(rtl);
            }
            x += r.Width;
        }
        return new SkiaShapedRun(glyphs.ToArray(), xs.ToArray(), ys.ToArray(), clusters.ToArray(), x, text.Length, rtl: paragraphRtl,
            glyphRtl: dirs.ToArray());
    }

    private bool NeedsFallback(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CodePoint(text, i, out int len);
            i += len - 1;
            if (cp > 0x7F && FaceIndexFor(cp) != null) return true;
        }
        return false;
    }

    private static int CodePoint(string text, int i, out int len)
    {
        if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            len = 2;
            return char.ConvertToUtf32(text[i], text[i + 1]);
        }
        len = 1;
        return text[i];
    }

    /// <summary>The colour emoji typeface (Debian's Noto Color Emoji), or null when none is installed.</summary>
    internal static SKTypeface? EmojiFace => _emoji.Value;

    private static readonly Lazy<SKTypeface?> _emoji = new(() =>
    {
        // "Zsye" asks fontconfig for emoji presentation: the colour font, not a text font's outline faces.
        var face = SKFontManager.Default.MatchCharacter(null, SKFontStyle.Normal, ["und-Zsye"], 0x1F600);
        return face != null && HasGlyph(face, 0x1F600) && face.FamilyName.Contains("Emoji", StringComparison.OrdinalIgnoreCase) ? face : null;
    });

    private static bool HasGlyph(SKTypeface face, int cp) => face.GetGlyphs(char.ConvertFromUtf32(cp)) is [not 0, ..];

    // Characters shown as pictures by default: they take the colour font even where the text font has a glyph.
    private static bool IsEmoji(int cp) =>
        cp is >= 0x1F300 and <= 0x1FAFF or >= 0x1F1E6 and <= 0x1F1FF or >= 0x1F000 and <= 0x1F02F or >= 0x1F0A0 and <= 0x1F0FF
            or >= 0x1F200 and <= 0x1F2FF;

    // Joiners, presentation selectors, skin tones, tags and the keycap: parts of an emoji sequence, kept in its run.
    private static bool JoinsEmoji(int cp) =>
        cp is 0x200D or 0xFE0F or 0x20E3 or >= 0x1F3FB and <= 0x1F3FF or >= 0xE0020 and <= 0xE007F;

    /// <summary>The fallback typeface for a character the main one lacks (or a picture character, which the colour
    /// emoji font draws); null when the main one has it (or nothing does).</summary>
    private SKTypeface? FaceIndexFor(int cp)
    {
        if (IsEmoji(cp) && EmojiFace is { } emoji && HasGlyph(emoji, cp)) return emoji;
        if (_font.GetGlyph(cp) != 0) return null;
        if (_fallbackFor.TryGetValue(cp, out var f)) return f;
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        // Marks, spaces and controls stay with their neighbours.
        if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark
            or UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.SpaceSeparator)
            f = null;
        else
        {
            f = SKFontManager.Default.MatchCharacter(Typeface.FamilyName, Typeface.FontStyle, null, cp);
            if (f != null && (f.FamilyName == Typeface.FamilyName || f.GetGlyphs(char.ConvertFromUtf32(cp)) is not { Length: > 0 } g || g[0] == 0))
                f = null;
        }
        _fallbackFor[cp] = f;
        return f;
    }

    // Splits the text by typeface, and each directional run by those pieces; every piece is shaped with its own font in
    // its run's direction, pieces of a right-to-left run laid from its logical end; clusters stay indices into the text.
    private SkiaShapedRun ShapeWithFallback(string text, List<(int Start, int Length, bool Rtl)> runs, bool paragraphRtl)
    {
        var faces = new List<SKTypeface> { Typeface };
        var pieces = FacePieces(text, faces);
        var glyphs = new List<ushort>();
        var xs = new List<float>();
        var ys = new List<float>();
        var clusters = new List<int>();
        var faceOf = new List<byte>();
        var dirs = new List<bool>();
        float x = 0;
        var inRun = new List<(int Start, int Length, int Face)>();
        foreach (var (start, length, rtl) in runs)
        {
            inRun.Clear();
            int end = start + length;
            foreach (var (ps, pl, pf) in pieces)
            {
                int s0 = Math.Max(ps, start), s1 = Math.Min(ps + pl, end);
                if (s1 > s0) inRun.Add((s0, s1 - s0, pf));
            }
            if (rtl) inRun.Reverse();
            foreach (var (s0, len, f) in inRun)
                x += ShapeRun(text, s0, len, faces[f], (byte)f, rtl, x, glyphs, xs, ys, clusters, faceOf);
            while (dirs.Count < glyphs.Count) dirs.Add(rtl);
        }
        return new SkiaShapedRun(glyphs.ToArray(), xs.ToArray(), ys.ToArray(), clusters.ToArray(), x, text.Length, faces.ToArray(),
            faceOf.ToArray(), rtl: paragraphRtl, glyphRtl: dirs.ToArray());
    }

    // The text cut where the typeface changes: (start, length, index into faces), in logical order.
    private List<(int Start, int Length, int Face)> FacePieces(string text, List<SKTypeface> faces)
    {
        var pieces = new List<(int, int, int)>();
        int start = 0, face = -1;
        for (int i = 0; i <= text.Length; i++)
        {
            int f = face, len = 1;
            if (i < text.Length)
            {
                int cp = CodePoint(text, i, out len);
                var fb = FaceIndexFor(cp);
                bool inEmoji = face > 0 && ReferenceEquals(faces[face], EmojiFace) && JoinsEmoji(cp);
                bool sticky = inEmoji || (fb == null && _font.GetGlyph(cp) == 0); // a mark or space nothing better covers
                f = sticky && face >= 0 ? face : fb == null ? 0 : IndexOf(faces, fb);
            }
            if (i == text.Length || (f != face && face >= 0))
            {
                if (face >= 0 && i > start) pieces.Add((start, i - start, face));
                start = i;
            }
            face = f;
            i += len - 1;
        }
        return pieces;
    }

    private static int IndexOf(List<SKTypeface> faces, SKTypeface f)
    {
        int i = faces.IndexOf(f);
        if (i >= 0) return i;
        faces.Add(f);
        return faces.Count - 1;
    }

    private float ShapeRun(string text, int start, int length, SKTypeface face, byte index, bool rtl, float x,
        List<ushort> glyphs, List<float> xs, List<float> ys, List<int> clusters, List<byte> faceOf)
    {
        var (shaper, font) = face == Typeface ? (_shaper, _font) : Fallback(face);
        using var buffer = new HarfBuzzSharp.Buffer();
        buffer.AddUtf16(text, start, length);
        buffer.Direction = rtl ? Direction.RightToLeft : Direction.LeftToRight;
        buffer.GuessSegmentProperties();
        var r = shaper.Shape(buffer, 0, 0, font);
        for (int i = 0; i < r.Codepoints.Length; i++)
        {
            glyphs.Add((ushort)r.Codepoints[i]);
            xs.Add(x + r.Points[i].X);
            ys.Add(r.Points[i].Y);
            clusters.Add((int)r.Clusters[i]);
            faceOf.Add(index);
        }
        return r.Width;
    }

    private (SKShaper, SKFont) Fallback(SKTypeface face)
    {
        if (_fallbacks.TryGetValue(face, out var f)) return f;
        f = (new SKShaper(face), new SKFont(face, ReferenceSize) { Hinting = SKFontHinting.None, Subpixel = true, LinearMetrics = true });
        _fallbacks[face] = f;
        return f;
    }

    public void Dispose()
    {
        _shaper.Dispose();
        _font.Dispose();
    }
}
