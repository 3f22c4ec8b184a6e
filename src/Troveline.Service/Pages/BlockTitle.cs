using System.Text.RegularExpressions;
using AngleSharp.Html.Parser;

namespace Troveline.Service.Pages;

/// <summary>Names a text block (the app sends none): its first line of visible text, at most 60 characters.</summary>
public static partial class BlockTitle
{
    public const int MaxChars = 60;
    public const string Fallback = "Text";

    public static string For(string? format, string text)
    {
        // From the cleaned rendering, so script bodies and markup never end up in a name.
        var html = LineEnds().Replace(BlockHtml.Render(format, text), "\n");
        var visible = new HtmlParser().ParseDocument("<body>" + html + "</body>").Body?.TextContent ?? "";
        foreach (var raw in visible.Split('\n'))
        {
            var line = string.Join(' ', raw.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
            if (line.Length == 0) continue;
            if (line.Length <= MaxChars) return line;
            var cut = MaxChars - 1;
            if (char.IsHighSurrogate(line[cut - 1])) cut--; // never half a character
            return line[..cut].TrimEnd() + "…";
        }
        return Fallback;
    }

    [GeneratedRegex(@"</(?:p|h[1-6]|li|div|blockquote|pre|tr|dt|dd)>|<br\s*/?>", RegexOptions.IgnoreCase)]
    private static partial Regex LineEnds();
}
