using System.Net;
using System.Text;

namespace Troveline.Service.Pages;

/// <summary>
/// Builds a billboard's pages from its blocks, oldest first. The safe page and the preview never carry
/// a script; only the raw page passes raw blocks through untouched, and it is served sandboxed
/// (<see cref="PageHeaders"/>).
/// </summary>
public static class BillboardPage
{
    public const string EmptyText = "Nothing on this billboard yet.";

    /// <summary>The built page: every block cleaned, raw ones included.</summary>
    public static string BuildSafe(string billboardName, IReadOnlyList<PageBlock> blocks) =>
        PageDocument.Wrap(billboardName, Body(blocks, raw: false));

    /// <summary>The raw page: raw blocks exactly as their author wrote them, the rest as on the safe page.</summary>
    public static string BuildRaw(string billboardName, IReadOnlyList<PageBlock> blocks) =>
        PageDocument.Wrap(billboardName, Body(blocks, raw: true));

    /// <summary>A submission as it would look on the billboard, for its reviewer.</summary>
    public static string BuildPreview(string billboardName, PageBlock block)
    {
        var body = new StringBuilder();
        body.Append("<p class=\"notice\">Submission to ").Append(WebUtility.HtmlEncode(billboardName))
            .Append(". Nobody else sees it until you approve it.</p>");
        AppendBlock(body, block, raw: false);
        return PageDocument.Wrap(billboardName, body.ToString());
    }

    private static string Body(IReadOnlyList<PageBlock> blocks, bool raw)
    {
        if (blocks.Count == 0) return "<p class=\"empty\">" + EmptyText + "</p>";
        var sb = new StringBuilder();
        foreach (var b in blocks) AppendBlock(sb, b, raw);
        return sb.ToString();
    }

    private static void AppendBlock(StringBuilder sb, PageBlock b, bool raw)
    {
        var name = WebUtility.HtmlEncode(b.Name);
        var url = b.MediaUrl is null ? null : WebUtility.HtmlEncode(b.MediaUrl);
        switch (b.Kind)
        {
            case "image" when url is not null:
                sb.Append("<figure class=\"block media\"><img src=\"").Append(url).Append("\" alt=\"")
                  .Append(name).Append("\" loading=\"lazy\"></figure>");
                break;
            case "video" when url is not null:
                sb.Append("<figure class=\"block media\"><video controls playsinline preload=\"metadata\" src=\"")
                  .Append(url).Append('"');
                if (b.Mime is not null) sb.Append(" type=\"").Append(WebUtility.HtmlEncode(b.Mime)).Append('"');
                sb.Append("></video></figure>");
                break;
            case "audio" when url is not null:
                sb.Append("<figure class=\"block media\"><figcaption class=\"caption\">").Append(name)
                  .Append("</figcaption><audio controls preload=\"metadata\" src=\"").Append(url)
                  .Append("\"></audio></figure>");
                break;
            default:
                var text = b.Text ?? "";
                var html = raw && b.Format == "raw" ? text : BlockHtml.Render(b.Format, text);
                sb.Append("<section class=\"block\">").Append(html).Append("</section>");
                break;
        }
    }
}
