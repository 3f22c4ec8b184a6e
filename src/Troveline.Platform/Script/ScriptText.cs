namespace Troveline.Platform.Script;

/// <summary>A quoted text of a script. As a pattern it matches a whole visible text; an unescaped <c>*</c> stands
/// for any run of characters (<c>"* m NE"</c>), <c>\*</c> for a star itself. <see cref="Literal"/> is the text with
/// every star taken literally (what <c>type</c> types).</summary>
public sealed class ScriptText
{
    private readonly string[] _parts;

    /// <param name="parts">The literal pieces between wildcards: one piece when there is no wildcard.</param>
    internal ScriptText(string[] parts, string literal)
    {
        _parts = parts;
        Literal = literal;
    }

    public string Literal { get; }

    /// <summary>True when <paramref name="text"/> as a whole fits the pattern (case-sensitive).</summary>
    public bool Matches(string text)
    {
        if (_parts.Length == 1) return text == _parts[0];
        var first = _parts[0];
        var last = _parts[^1];
        if (text.Length < first.Length + last.Length) return false;
        if (!text.StartsWith(first, StringComparison.Ordinal) || !text.EndsWith(last, StringComparison.Ordinal)) return false;
        // Middle pieces in order, each as early as it fits: leftmost matching never misses a fit for a star-only glob.
        int at = first.Length, end = text.Length - last.Length;
        for (int i = 1; i < _parts.Length - 1; i++)
        {
            int found = text.IndexOf(_parts[i], at, end - at, StringComparison.Ordinal);
            if (found < 0) return false;
            at = found + _parts[i].Length;
        }
        return true;
    }

    /// <summary>As written in a script, in quotes.</summary>
    public override string ToString() =>
        "\"" + string.Join("*", _parts.Select(p => p.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("*", "\\*"))) + "\"";
}
