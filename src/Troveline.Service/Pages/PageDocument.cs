/*
 * Builds the complete HTML document, shared styles included, around a body that the caller has
 * already rendered.
 */
using System.Net;
using System.Text;

namespace Troveline.Service.Pages;

/// <summary>Wraps a page body in the document every server page shares.</summary>
internal static class PageDocument
{
    /// <summary>
    /// Only the title is encoded here. bodyHtml goes in untouched, so callers must encode or
    /// sanitise whatever needs it beforehand.
    /// </summary>
    public static string Wrap(string title, string bodyHtml)
    {
        // The 512 leaves room for the fixed markup and title; it is a starting capacity, not a
        // limit.
        var sb = new StringBuilder(bodyHtml.Length + PageStyle.Css.Length + 512);
        sb.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\">")
          .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
          .Append("<meta name=\"referrer\" content=\"no-referrer\">")
          .Append("<title>").Append(WebUtility.HtmlEncode(title)).Append("</title>")
          .Append("<style>").Append(PageStyle.Css).Append("</style></head>\n<body><main>")
          .Append(bodyHtml)
          .Append("</main></body></html>\n");
        return sb.ToString();
    }
}
