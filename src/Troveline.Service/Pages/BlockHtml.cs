using Ganss.Xss;
using Markdig;

namespace Troveline.Service.Pages;

/// <summary>
/// Turns a text block into HTML that is safe to show with scripts off: markdown rendered by Markdig,
/// then everything passed through an allow-list sanitiser. Media never come from a text block (they
/// would load from other sites and reveal visitors' addresses); they are blocks of their own.
/// </summary>
public static class BlockHtml
{
    private static readonly MarkdownPipeline Markdown = new MarkdownPipelineBuilder()
        .DisableHtml()
        .UseAutoLinks()
        .UseEmphasisExtras()
        .UseSoftlineBreakAsHardlineBreak()
        .Build();

    private static readonly string[] Tags =
    [
        "a", "abbr", "b", "blockquote", "br", "caption", "code", "dd", "del", "div", "dl", "dt", "em",
        "figcaption", "figure", "h1", "h2", "h3", "h4", "h5", "h6", "hr", "i", "ins", "kbd", "li", "mark",
        "ol", "p", "pre", "q", "s", "small", "span", "strong", "sub", "sup", "table", "tbody", "td", "tfoot",
        "th", "thead", "tr", "u", "ul",
    ];

    private static readonly string[] Attributes = ["href", "title", "colspan", "rowspan", "style", "lang", "dir"];

    private static readonly string[] CssProperties =
    [
        "color", "background-color", "text-align", "font-weight", "font-style", "font-size", "text-decoration",
        "margin", "margin-top", "margin-bottom", "padding", "border", "border-radius", "line-height",
    ];

    // HtmlSanitizer instances are not documented as thread-safe; one per thread keeps requests independent.
    [ThreadStatic] private static HtmlSanitizer? _sanitizer;

    /// <summary>Safe HTML for a text block of the given format; an unknown format is treated as markdown.</summary>
    public static string Render(string? format, string text) => format switch
    {
        "html" or "raw" => Sanitize(text),
        _ => Sanitize(Markdig.Markdown.ToHtml(text, Markdown)),
    };

    /// <summary>Removes everything outside the allow-list: scripts, handlers, embedded media, forms, frames.</summary>
    public static string Sanitize(string html) => (_sanitizer ??= Create()).Sanitize(html);

    private static HtmlSanitizer Create()
    {
        var s = new HtmlSanitizer(new HtmlSanitizerOptions
        {
            AllowedTags = new HashSet<string>(Tags, StringComparer.OrdinalIgnoreCase),
            AllowedAttributes = new HashSet<string>(Attributes, StringComparer.OrdinalIgnoreCase),
            AllowedCssProperties = new HashSet<string>(CssProperties, StringComparer.OrdinalIgnoreCase),
            AllowedSchemes = new HashSet<string>(["http", "https", "mailto"], StringComparer.OrdinalIgnoreCase),
            UriAttributes = new HashSet<string>(["href"], StringComparer.OrdinalIgnoreCase),
            AllowedAtRules = new HashSet<AngleSharp.Css.Dom.CssRuleType>(),
        });
        s.PostProcessNode += (_, e) =>
        {
            if (e.Node is AngleSharp.Dom.IElement { LocalName: "a" } a)
                a.SetAttribute("rel", "noopener noreferrer nofollow");
        };
        return s;
    }
}
