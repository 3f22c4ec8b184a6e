using SkiaSharp;

namespace Troveline.Platform.Render;

/// <summary>One paragraph (no line breaks) shaped by HarfBuzz at <see cref="SkiaTextShaper.ReferenceSize"/>, in visual
/// order: glyph ids, each glyph's x offset from the paragraph start, and the UTF-16 index of the character it came
/// from. Scales linearly to any size because shaping runs unhinted.</summary>
internal sealed class SkiaShapedRun
{
    public SkiaShapedRun(ushort[] glyphs, float[] x, float[] y, int[] clusters, float width, int length,
        SKTypeface[]? faces = null, byte[]? faceOf = null, bool rtl = false, bool[]? glyphRtl = null)
    {
        Rtl = rtl;
        if (glyphRtl != null && Array.IndexOf(glyphRtl, true) >= 0 && Array.IndexOf(glyphRtl, false) >= 0) GlyphRtl = glyphRtl;
        Faces = faces;
        FaceOf = faceOf;
        Glyphs = glyphs;
        X = x;
        Y = y;
        Clusters = clusters;
        Width = width;
        Length = length;
    }

    public ushort[] Glyphs { get; }
    public float[] X { get; }
    public float[] Y { get; }
    public int[] Clusters { get; }

    /// <summary>Total advance at the reference size.</summary>
    public float Width { get; }

    /// <summary>Length of the source text in UTF-16 units.</summary>
    public int Length { get; }

    public int Count => Glyphs.Length;

    /// <summary>A right-to-left paragraph: glyphs are still in visual order (left to right), so the text's logical
    /// order runs from the last glyph to the first.</summary>
    public bool Rtl { get; }

    /// <summary>Per glyph, whether it belongs to a right-to-left run; null unless the paragraph mixes directions.</summary>
    public bool[]? GlyphRtl { get; }

    /// <summary>True when runs of both directions share the paragraph: caret positions then follow each glyph's run.</summary>
    public bool IsMixed => GlyphRtl != null;

    /// <summary>Typefaces used when some characters came from fallback fonts (index 0 is the run's own), else null.</summary>
    public SKTypeface[]? Faces { get; }

    /// <summary>Index into <see cref="Faces"/> per glyph; null when every glyph is from the run's own typeface.</summary>
    public byte[]? FaceOf { get; }

    /// <summary>Advance of glyph i at the reference size.</summary>
    public float Advance(int i) => (i + 1 < X.Length ? X[i + 1] : Width) - X[i];
}
