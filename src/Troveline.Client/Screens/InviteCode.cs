using System.Text.RegularExpressions;

namespace Troveline.Client.Screens;

/// <summary>Finds the invitation code in what a person pasted: the shared message ("Join my Troveline workspace
/// ... with this code: ABCDE-FGHJK") as much as the bare code.</summary>
public static partial class InviteCode
{
    /// <summary>The most a typed code may be, as the join request takes it.</summary>
    public const int MaxTyped = 16;

    /// <summary>The last "XXXXX-XXXXX" group of letters and digits standing on its own, or null.</summary>
    public static string? Find(string text)
    {
        var matches = Code().Matches(text ?? "");
        return matches.Count > 0 ? matches[^1].Value : null;
    }

    /// <summary>What to send: the code found in the text, else the trimmed text cut to <see cref="MaxTyped"/>.</summary>
    public static string ToSend(string text)
    {
        var t = (text ?? "").Trim();
        return Find(t) ?? (t.Length > MaxTyped ? t[..MaxTyped] : t);
    }

    [GeneratedRegex("(?<![A-Za-z0-9])[A-Za-z0-9]{5}-[A-Za-z0-9]{5}(?![A-Za-z0-9])")]
    private static partial Regex Code();
}
