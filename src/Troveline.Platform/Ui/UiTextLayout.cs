using Troveline.Platform.Render;

namespace Troveline.Platform.Ui;

/// <summary>Text broken into lines at one font size and wrap width. Pure arithmetic over cached shaping, so building
/// one again for another size (best fit) costs no shaping.</summary>
internal sealed class UiTextLayout
{
    private readonly List<UiTextLine> _lines = [];
    private string? _text;

    private UiTextLayout(float size, float lineHeight, float ascent)
    {
        Size = size;
        LineHeight = lineHeight;
        Ascent = ascent;
    }

    public float Size { get; }

    /// <summary>Single-spaced line height in units.</summary>
    public float LineHeight { get; }

    /// <summary>Baseline distance below a line's top, in units.</summary>
    public float Ascent { get; }

    public IReadOnlyList<UiTextLine> Lines => _lines;

    /// <summary>Widest line in units.</summary>
    public float Width { get; private set; }

    /// <summary>Height of the first <paramref name="lines"/> lines with the given spacing.</summary>
    public float HeightOf(int lines, float spacing) => lines <= 0 ? 0 : LineHeight * (1 + (lines - 1) * spacing);

    /// <param name="wrapWidth">Break lines to fit this width (units); infinity keeps each paragraph on one line.</param>
    public static UiTextLayout Build(string text, SkiaTextShaper shaper, float size, float wrapWidth)
    {
        var layout = new UiTextLayout(size, shaper.LineHeight * size, shaper.Ascent * size) { _text = text };
        float k = size / SkiaTextShaper.ReferenceSize;
        float maxRef = wrapWidth / k;
        int start = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', start);
            int end = nl < 0 ? text.Length : nl;
            int paraEnd = end > start && text[end - 1] == '\r' ? end - 1 : end;
            string para = start == 0 && paraEnd == text.Length ? text : text.Substring(start, paraEnd - start);
            int first = layout._lines.Count;
            layout.BreakParagraph(para, start, shaper.Shape(para), maxRef, k);
            layout.FixRanges(first, start, start + para.Length);
            if (nl < 0) break;
            start = nl + 1;
        }
        return layout;
    }

    private void BreakParagraph(string para, int offset, SkiaShapedRun run, float maxRef, float k)
    {
        int n = run.Count;
        if (n == 0)
        {
            Add(para, run, 0, 0, offset, offset + para.Length, offset, k);
            return;
        }
        if (run.Rtl) { BreakRtl(para, offset, run, maxRef, k); return; }
        int lineStart = 0, lastBreak = -1, lastSoft = -1;
        bool mixed = run.IsMixed;
        for (int i = 0; i < n; i++)
        {
            bool space = IsBreakSpace(para, run.Clusters[i]);
            if (!space && !mixed && IsExtensionDot(para, run.Clusters[i])) lastSoft = i;
            if (!space && i > lineStart && run.X[i] + run.Advance(i) - run.X[lineStart] > maxRef + 0.01f)
            {
                // A space if the line has one; else inside a long word where a file name or address parts (before an
                // extension's dot, after a dash, underscore or slash); else wherever the word overflows.
                int brk = lastBreak > lineStart ? lastBreak : lastSoft > lineStart ? lastSoft : i;
                Add(para, run, lineStart, brk, CharAt(run, lineStart, para, offset), CharAt(run, brk, para, offset), offset, k);
                lineStart = brk;
                lastBreak = -1;
                lastSoft = -1;
            }
            if (space) lastBreak = i + 1;
            else if (!mixed) SoftBreak(para, run, i, ref lastSoft);
        }
        Add(para, run, lineStart, n, CharAt(run, lineStart, para, offset), offset + para.Length, offset, k);
    }

    // Right to left: the logical order runs from the last glyph to the first, so lines are taken from the right end
    // and each is a contiguous range of glyphs ending where the previous line began.
    private void BreakRtl(string para, int offset, SkiaShapedRun run, float maxRef, float k)
    {
        int n = run.Count;
        int lineEnd = n, lastBreak = -1;
        for (int i = n - 1; i >= 0; i--)
        {
            bool space = IsBreakSpace(para, run.Clusters[i]);
            if (!space && i < lineEnd - 1 && run.X[lineEnd - 1] + run.Advance(lineEnd - 1) - run.X[i] > maxRef + 0.01f)
            {
                int brk = lastBreak >= 0 && lastBreak < lineEnd ? lastBreak : i + 1;
                Add(para, run, brk, lineEnd, offset + run.Clusters[lineEnd - 1], offset + run.Clusters[brk - 1], offset, k);
                lineEnd = brk;
                lastBreak = -1;
            }
            if (space) lastBreak = i;
        }
        Add(para, run, 0, lineEnd, offset + run.Clusters[lineEnd - 1], offset + para.Length, offset, k);
    }

    // Where runs of both directions share a line, its first and last glyphs need not hold its first and last
    // characters: each line starts at its smallest character index and ends where the next one starts.
    private void FixRanges(int first, int paraStart, int paraEnd)
    {
        int count = _lines.Count - first;
        if (count <= 1 || !_lines[first].Run.Rtl && !HasMixedOrder(_lines[first].Run)) return;
        var starts = new int[count];
        for (int i = 0; i < count; i++)
        {
            var l = _lines[first + i];
            int min = int.MaxValue;
            for (int g = l.G0; g < l.G1; g++) min = Math.Min(min, l.Run.Clusters[g]);
            starts[i] = min == int.MaxValue ? (i > 0 ? starts[i - 1] : 0) + paraStart : min + paraStart;
        }
        for (int i = 0; i < count; i++)
        {
            int end = i + 1 < count ? Math.Max(starts[i], starts[i + 1]) : paraEnd;
            _lines[first + i] = _lines[first + i] with { CharStart = starts[i], CharEnd = end };
        }
    }

    private static bool HasMixedOrder(SkiaShapedRun run)
    {
        for (int g = 1; g < run.Count; g++)
            if (run.Clusters[g] < run.Clusters[g - 1]) return true;
        return false;
    }

    // Break chances inside a word: before a dot that starts a name's extension ("photo" / ".jpg"), after a dash,
    // underscore or slash.
    private static void SoftBreak(string para, SkiaShapedRun run, int g, ref int lastSoft)
    {
        int c = run.Clusters[g];
        if (c < para.Length && para[c] is '-' or '_' or '/') lastSoft = g + 1;
    }

    private static bool IsExtensionDot(string para, int c) =>
        c > 0 && c + 1 < para.Length && para[c] == '.' && char.IsLetterOrDigit(para[c - 1]) && char.IsLetterOrDigit(para[c + 1]);

    private static bool IsBreakSpace(string para, int cluster) =>
        cluster < para.Length && (para[cluster] == ' ' || para[cluster] == '\t' || para[cluster] == '\u3000');

    private static int CharAt(SkiaShapedRun run, int g, string para, int offset) =>
        offset + (g < run.Count ? run.Clusters[g] : para.Length);

    private void Add(string para, SkiaShapedRun run, int g0, int g1, int c0, int c1, int paraStart, float k)
    {
        float w, origin;
        if (g1 <= g0) { w = 0; origin = 0; }
        else if (!run.Rtl)
        {
            int last = g1 - 1;
            // Trailing spaces neither count towards the width nor push alignment.
            while (last >= g0 && IsBreakSpace(para, run.Clusters[last])) last--;
            origin = run.X[g0];
            w = last < g0 ? 0 : (run.X[last] + run.Advance(last) - origin) * k;
        }
        else
        {
            // Right to left the trailing spaces sit at the line's left end.
            int first = g0;
            while (first < g1 && IsBreakSpace(para, run.Clusters[first])) first++;
            origin = first < g1 ? run.X[first] : run.X[g0];
            w = first < g1 ? (run.X[g1 - 1] + run.Advance(g1 - 1) - origin) * k : 0;
        }
        bool endsInSpace = g1 > g0 && IsBreakSpace(para, run.Clusters[run.Rtl ? g0 : g1 - 1]);
        _lines.Add(new UiTextLine(run, g0, g1, c0, c1, paraStart, w, origin, endsInSpace));
        if (w > Width) Width = w;
    }

    /// <summary>Index of the line holding the caret position <paramref name="index"/> (a caret at a wrap point belongs
    /// to the later line).</summary>
    public int LineOf(int index)
    {
        for (int i = _lines.Count - 1; i > 0; i--)
            if (_lines[i].CharStart <= index) return i;
        return 0;
    }

    /// <summary>X of the caret before character <paramref name="index"/>, from the line's left end, in units.</summary>
    public float CaretX(int line, int index)
    {
        var l = _lines[line];
        var run = l.Run;
        if (l.G1 == l.G0) return 0;
        float k = Size / SkiaTextShaper.ReferenceSize;
        int local = index - l.ParagraphStart;
        if (run.IsMixed) return (MixedCaretX(l, local) - l.Origin) * k;
        if (run.Rtl)
        {
            // Logically first is rightmost: the caret before a character is at its glyph's right edge.
            for (int g = l.G1 - 1; g >= l.G0; g--)
                if (run.Clusters[g] >= local) return (run.X[g] + run.Advance(g) - l.Origin) * k;
            return (run.X[l.G0] - l.Origin) * k;
        }
        for (int g = l.G0; g < l.G1; g++)
            if (run.Clusters[g] >= local) return (run.X[g] - l.Origin) * k;
        float end = l.G1 < run.Count ? run.X[l.G1] : run.Width;
        return (end - l.Origin) * k;
    }

    // Both directions on one line: the caret before a character stands at its glyph's leading edge in that glyph's own
    // direction (the left edge of a left-to-right letter, the right edge of a right-to-left one); inside a cluster or
    // at the line's end, at the trailing edge of the character before.
    private static float MixedCaretX(UiTextLine l, int local)
    {
        var run = l.Run;
        var rtl = run.GlyphRtl!;
        float lead = float.NaN, trail = float.NaN;
        int before = -1, first = int.MaxValue;
        for (int g = l.G0; g < l.G1; g++)
        {
            int c = run.Clusters[g];
            if (c < first) first = c;
            if (c == local)
            {
                float e = rtl[g] ? run.X[g] + run.Advance(g) : run.X[g];
                lead = float.IsNaN(lead) ? e : rtl[g] ? MathF.Max(lead, e) : MathF.Min(lead, e);
            }
            else if (c < local && c >= before) before = c;
        }
        if (!float.IsNaN(lead)) return lead;
        if (before < 0) before = first;
        for (int g = l.G0; g < l.G1; g++)
        {
            if (run.Clusters[g] != before) continue;
            float e = rtl[g] ? run.X[g] : run.X[g] + run.Advance(g);
            trail = float.IsNaN(trail) ? e : rtl[g] ? MathF.Min(trail, e) : MathF.Max(trail, e);
        }
        return float.IsNaN(trail) ? l.Origin : trail;
    }

    /// <summary>The caret positions of a line ordered as they stand from left to right.</summary>
    public List<int> VisualCarets(int line)
    {
        var l = _lines[line];
        int end = LineEnd(line);
        var list = new List<(float X, int Index)>();
        for (int i = l.CharStart; i <= end; i++)
        {
            // Never between the halves of a surrogate pair.
            int local = i - l.ParagraphStart;
            if (i > l.CharStart && i < end && local > 0 && local < l.Run.Length && IsLowSurrogateAt(l, i)) continue;
            list.Add((CaretX(line, i), i));
        }
        list.Sort((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Index.CompareTo(b.Index));
        return list.ConvertAll(p => p.Index);
    }

    private bool IsLowSurrogateAt(UiTextLine l, int index) => _text != null && index < _text.Length && char.IsLowSurrogate(_text[index]);

    /// <summary>The caret position nearest to x (units from the line's left end) on a line.</summary>
    public int IndexAt(int line, float x)
    {
        var l = _lines[line];
        var run = l.Run;
        float k = Size / SkiaTextShaper.ReferenceSize;
        if (run.IsMixed)
        {
            int best = l.CharStart;
            float bestD = float.MaxValue;
            for (int i = l.CharStart; i <= LineEnd(line); i++)
            {
                float d = MathF.Abs(CaretX(line, i) - x);
                if (d < bestD) { bestD = d; best = i; }
            }
            return best;
        }
        if (run.Rtl)
        {
            for (int g = l.G1 - 1; g >= l.G0; g--)
            {
                float mid = (run.X[g] + run.Advance(g) * 0.5f - l.Origin) * k;
                if (x >= mid) return l.ParagraphStart + run.Clusters[g];
            }
        }
        else
        {
            for (int g = l.G0; g < l.G1; g++)
            {
                float mid = (run.X[g] + run.Advance(g) * 0.5f - l.Origin) * k;
                if (x < mid) return l.ParagraphStart + run.Clusters[g];
            }
        }
        return LineEnd(line);
    }

    /// <summary>The caret position at a line's logical end: before the space a wrapped line was broken at, so the
    /// caret stays on this line.</summary>
    public int LineEnd(int line)
    {
        var l = _lines[line];
        bool wrapped = line + 1 < _lines.Count && _lines[line + 1].ParagraphStart == l.ParagraphStart;
        return wrapped && l.EndsInSpace && l.CharEnd > l.CharStart ? l.CharEnd - 1 : l.CharEnd;
    }
}
