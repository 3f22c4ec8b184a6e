/*
 * Holds the palette and one inline stylesheet as compile-time constants. The stylesheet names no
 * outside font, image or import, so it still works under a page policy that allows inline styles
 * and blocks other loads.
 */
namespace Troveline.Service.Pages;

/// <summary>The look of every server page: the app's colours, sized for a phone's web view.</summary>
internal static class PageStyle
{
    /// <summary>
    /// Css spells this colour out again, for the body and for pre, as it does the other three, so a
    /// change here must be repeated there.
    /// </summary>
    public const string Background = "#F4F1E8";
    public const string Surface = "#FFFFFF";
    public const string Ink = "#1D1C19";
    public const string Accent = "#0F6E57";

    /// <summary>
    /// A plain raw string without interpolation, so the CSS braces need no escaping. Rules lean on
    /// each other: .block.media outranks .block and drops its padding, so a picture reaches the
    /// card's edges, where overflow: hidden clips it to the rounded corners. The first and last
    /// child lose their outer margins, leaving the card's padding alone to set the space.
    /// </summary>
    public const string Css = """
        :root { color-scheme: light; }
        * { box-sizing: border-box; }
        html { -webkit-text-size-adjust: 100%; text-size-adjust: 100%; }
        body { margin: 0; padding: 14px 12px 28px; background: #F4F1E8; color: #1D1C19;
          font: 17px/1.5 system-ui, -apple-system, "Segoe UI", Roboto, "DejaVu Sans", sans-serif;
          overflow-wrap: anywhere; }
        main { max-width: 680px; margin: 0 auto; }
        .block { background: #FFFFFF; border-radius: 14px; padding: 14px 16px; margin: 0 0 12px;
          box-shadow: 0 1px 2px rgba(29,28,25,.08); overflow: hidden; }
        .block.media { padding: 0; }
        .block > :first-child { margin-top: 0; }
        .block > :last-child { margin-bottom: 0; }
        h1, h2, h3, h4, h5, h6 { line-height: 1.25; margin: .6em 0 .35em; }
        h1 { font-size: 1.5em; } h2 { font-size: 1.3em; } h3 { font-size: 1.12em; }
        a { color: #0F6E57; text-decoration: underline; }
        img, video { display: block; width: 100%; height: auto; max-height: 80vh; object-fit: contain;
          background: #1D1C19; }
        audio { display: block; width: 100%; margin: 14px 0; padding: 0 12px; }
        blockquote { margin: .6em 0; padding: .1em 0 .1em 12px; border-left: 4px solid #0F6E57; }
        pre, code { font-family: "DejaVu Sans Mono", monospace; font-size: .9em; }
        pre { background: #F4F1E8; padding: 10px; border-radius: 8px; overflow-x: auto; white-space: pre-wrap; }
        table { border-collapse: collapse; max-width: 100%; }
        td, th { border: 1px solid #D9D4C5; padding: 4px 8px; }
        hr { border: 0; border-top: 1px solid #D9D4C5; }
        .caption { padding: 8px 14px 10px; font-size: .85em; color: #6B675D; }
        .empty { text-align: center; color: #6B675D; padding: 32px 16px; }
        .notice { background: #0F6E57; color: #FFFFFF; border-radius: 14px; padding: 10px 16px; margin: 0 0 12px;
          font-size: .92em; }
        """;
}
