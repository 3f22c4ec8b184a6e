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
        using var buffer = new HarfBuzzSharp.Buffer();
        buffer.AddUtf16(text);
        buffer.GuessSegmentProperties();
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
        return new SkiaShapedRun(glyphs, xs, ys, clusters, r.Width, text.Length);
    }

    public void Dispose()
    {
        _shaper.Dispose();
        _font.Dispose();
    }
}
