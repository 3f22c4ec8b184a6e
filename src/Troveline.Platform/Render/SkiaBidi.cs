namespace Troveline.Platform.Render;

/// <summary>A small subset of bidirectional text ordering: letters of right-to-left scripts (Hebrew, Arabic and
/// their neighbours) against everything else, digits reading left to right, neutral characters taking the direction
/// of the text on both sides (else the paragraph's). No embedding levels beyond one.</summary>
internal static class SkiaBidi
{
    private enum Kind : byte { Left, Right, Neutral, Digit }

    /// <summary>True when the text holds both right-to-left letters and left-to-right letters or digits.</summary>
    public static bool IsMixed(string text)
    {
        bool r = false, l = false;
        foreach (char c in text)
        {
            var k = Classify(c);
            if (k == Kind.Right) r = true;
            else if (k is Kind.Left or Kind.Digit) l = true;
            if (r && l) return true;
        }
        return false;
    }

    /// <summary>Directional runs in logical order: (start, length, right to left).</summary>
    public static List<(int Start, int Length, bool Rtl)> Runs(string text, out bool paragraphRtl)
    {
        int n = text.Length;
        var kinds = new Kind[n];
        paragraphRtl = false;
        bool found = false;
        for (int i = 0; i < n; i++)
        {
            kinds[i] = Classify(text[i]);
            if (!found && kinds[i] is Kind.Left or Kind.Right)
            {
                paragraphRtl = kinds[i] == Kind.Right;
                found = true;
            }
        }
        var rtl = new bool[n];
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] == Kind.Right) { rtl[i] = true; continue; }
            if (kinds[i] is Kind.Left or Kind.Digit) { rtl[i] = false; continue; }
            // A stretch of neutrals: between two runs of one direction it joins them, else it takes the paragraph's.
            int j = i;
            while (j < n && kinds[j] == Kind.Neutral) j++;
            bool before = i > 0 ? rtl[i - 1] : paragraphRtl;
            bool after = j < n ? kinds[j] == Kind.Right : paragraphRtl;
            bool dir = before == after ? before : paragraphRtl;
            for (int m = i; m < j; m++) rtl[m] = dir;
            i = j - 1;
        }
        var runs = new List<(int, int, bool)>();
        int start = 0;
        for (int i = 1; i <= n; i++)
        {
            if (i < n && rtl[i] == rtl[start]) continue;
            // Keep surrogate pairs inside one run.
            if (i < n && char.IsLowSurrogate(text[i])) continue;
            runs.Add((start, i - start, rtl[start]));
            start = i;
        }
        return runs;
    }

    private static Kind Classify(char c)
    {
        if (c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF')
            return char.IsLetter(c) || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.NonSpacingMark ? Kind.Right : Kind.Neutral;
        if (char.IsDigit(c)) return Kind.Digit;
        if (char.IsLetter(c)) return Kind.Left;
        return Kind.Neutral;
    }
}
