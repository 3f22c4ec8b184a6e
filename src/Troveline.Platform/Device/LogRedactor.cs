using System.Text.RegularExpressions;

namespace Troveline.Platform.Device;

/// <summary>Masks credentials in log text before it is written anywhere: bearer tokens, and the values of
/// JSON members, query parameters, form fields and headers whose names mark them as secrets.</summary>
public static partial class LogRedactor
{
    public const string Mask = "***";

    [GeneratedRegex(@"(?i)\b(Bearer|Basic)\s+[A-Za-z0-9\-._~+/=]+")]
    private static partial Regex AuthScheme();

    // "token": "abc", "password":"x", 'code': 1234
    [GeneratedRegex(@"(?i)([""']?\b(?:[a-z\-_]*token|password|passwd|secret|session|code|pin|authorization|x-locker-session)[""']?\s*:\s*)(""(?:[^""\\]|\\.)*""|'[^']*'|[^\s,;}&]+)")]
    private static partial Regex KeyValue();

    // ?s=abc&token=def, password=x
    [GeneratedRegex(@"(?i)([?&;\s](?:s|[a-z\-_]*token|password|secret|session|code|pin)=)[^&\s#""']+")]
    private static partial Regex QueryValue();

    public static string Scrub(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        text = AuthScheme().Replace(text, m => m.Groups[1].Value + " " + Mask);
        text = KeyValue().Replace(text, m => m.Groups[1].Value + Mask);
        text = QueryValue().Replace(text, m => m.Groups[1].Value + Mask);
        return text;
    }
}
