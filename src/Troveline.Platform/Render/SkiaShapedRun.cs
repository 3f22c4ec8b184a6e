using SkiaSharp;

namespace Troveline.Platform.Render;

/// <summary>One paragraph (no line breaks) shaped by HarfBuzz at <see cref="SkiaTextShaper.ReferenceSize"/>, in visual
/// order: glyph ids, each glyph's x offset from the paragraph start, and the UTF-16 index of the character it came
/// from. Scales linearly to any size because shaping runs unhinted.</summary>
internal sealed class SkiaShapedRun
{
    public SkiaShapedRun(ushort[] glyphs, float[] x, float[] y, int[] clusters, float width, int length,
        SKTypeface[]? faces = null, byte[]? faceOf = null, bool rtl = false)
    {
        Rtl = rtl;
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

    /// <summary>Typefaces used when some characters came from fallback fonts (index 0 is the run's own), else null.</summary>
    public SKTypeface[]? Faces { get; }

    /// <summary>Index into <see cref="Faces"/> per glyph; null when every glyph is from the run's own typeface.</summary>
    public byte[]? FaceOf { get; }

    /// <summary>Advance of glyph i at the reference size.</summary>
    public float Advance(int i) => (i + 1 < X.Length ? X[i + 1] : Width) - X[i];
}
