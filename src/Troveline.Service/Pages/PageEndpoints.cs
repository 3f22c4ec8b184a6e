/*
 * Serves a billboard's safe page, its raw page, a reviewer's preview of one submission, and the
 * media files those pages embed. The page handlers look up the session behind the token first,
 * match it to the id in the path, then load the rows and ask HolderStillAllowed before building
 * HTML. The same token is written into the media links of the page, so the web view's follow-up
 * requests to Media carry it back for a check of their own. Headers go onto the response before
 * the result is returned, and refusals take the same route through Refusal.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Troveline.Service.Endpoints;
using Troveline.Service.Storage;

namespace Troveline.Service.Pages;

/// <summary>
/// The pages the web view loads and the media inside them. No sign-in token arrives here: the viewing
/// token ("billboard") or review token ("review") in "t" is the only authority, and refusals are pages a
/// person can read in the web view.
/// </summary>
public sealed class PageEndpoints : IEndpointModule
{
    /// <summary>
    /// One text for an unknown token, a token issued for another id and a holder no longer allowed,
    /// so the page doesn't tell these apart.
    /// </summary>
    private const string Expired = "This page has expired. Go back and open it again.";

    public void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/api/pages/billboards/{id}", (string id, HttpContext http, ItemsContext c) => Billboard(id, raw: false, http, c));
        app.MapGet("/api/pages/billboards/{id}/raw", (string id, HttpContext http, ItemsContext c) => Billboard(id, raw: true, http, c));
        app.MapGet("/api/pages/items/{id}/preview", Preview);
        // MapGet would answer GET alone; HEAD is listed so a client can also ask about a file
        // without fetching it.
        app.MapMethods("/api/pages/media/{id}", [HttpMethods.Get, HttpMethods.Head], Media);
    }

    internal static async Task<IResult> Billboard(string id, bool raw, HttpContext http, ItemsContext c)
    {
        string token = http.Request.Query["t"].ToString();
        var session = await c.FindToken("billboard", token);
        // Checked before the billboard is looked up, so a caller without a matching token gets 403
        // whether or not the id exists.
        if (session is null || session.ObjectId != id) return Refusal(http, 403, Expired);
        var board = await c.Objects.GetAsync(id);
        if (board is null || board.IsRemoved) return Refusal(http, 404, "This billboard is gone. It may have been taken down.");
        if (!await c.HolderStillAllowed(session, board)) return Refusal(http, 403, Expired);
        // Raw needs both the billboard's own RenderMode and the RawHtmlOn setting, asked on each
        // load, so holding a valid viewing token isn't enough.
        if (raw && !(board.RenderMode == "raw" && await c.RawHtmlOn())) return Refusal(http, 404, "This billboard only has its safe version.");

        var blocks = (await c.Items.LiveAsync(id)).Select(i => Block(i, token)).ToList();
        // Runs after the last refusal, so a refused load is never logged as a view.
        await LogFirstLoad(c, session, raw);
        if (raw)
        {
            PageHeaders.ApplyRaw(http.Response);
            return Results.Content(BillboardPage.BuildRaw(board.Name, blocks), "text/html; charset=utf-8");
        }
        PageHeaders.ApplySafe(http.Response);
        return Results.Content(BillboardPage.BuildSafe(board.Name, blocks), "text/html; charset=utf-8");
    }

    internal static async Task<IResult> Preview(string id, HttpContext http, ItemsContext c)
    {
        string token = http.Request.Query["t"].ToString();
        var session = await c.FindToken("review", token);
        if (session is null || session.ItemId != id) return Refusal(http, 403, Expired);
        var item = await c.Items.GetAsync(id);
        // The billboard is reached through the item, since the path names only the submission.
        var board = item is null ? null : await c.Objects.GetAsync(item.ObjectId);
        if (item is null || board is null || board.IsRemoved) return Refusal(http, 404, "This submission is gone.");
        if (!await c.HolderStillAllowed(session, board)) return Refusal(http, 403, Expired);
        if (!item.IsPending) return Refusal(http, 409, "That submission was already reviewed.");
        PageHeaders.ApplySafe(http.Response);
        return Results.Content(BillboardPage.BuildPreview(board.Name, Block(item, token)), "text/html; charset=utf-8");
    }

    internal static async Task<IResult> Media(string id, HttpContext http, ItemsContext c)
    {
        string token = http.Request.Query["t"].ToString();
        var item = await c.Items.GetAsync(id);
        var board = item is null ? null : await c.Objects.GetAsync(item.ObjectId);
        // A viewing token opens live items of its own billboard; a review token opens its one
        // item, and only while that is pending. Once a submission is reviewed, the preview's media
        // links therefore stop working. Items without a FileHash have nothing to serve.
        var allowed = item is not null && board is { IsRemoved: false } && item.FileHash is not null && (
            (await c.FindToken("billboard", token) is { } view && view.ObjectId == board.Id && item.IsLive && await c.HolderStillAllowed(view, board)) ||
            (await c.FindToken("review", token) is { } review && review.ItemId == item.Id && item.IsPending && await c.HolderStillAllowed(review, board)));
        if (!allowed) return Refusal(http, 404, "This file isn't available.");
        return await ItemsEndpoints.Serve(http, c, item!);
    }

    /// <summary>
    /// Media blocks carry a tokened address and no text; other kinds carry text, with markdown
    /// assumed when no format is stored.
    /// </summary>
    private static PageBlock Block(ItemRow i, string token) => i.Kind switch
    {
        "image" or "video" or "audio" => new PageBlock(i.Kind, i.Name, MediaUrl: PageUrls.Media(i.Id, token), Mime: i.Mime),
        _ => new PageBlock(i.Kind, i.Name, i.Format ?? "markdown", i.Text),
    };

    // One "viewed" per viewing token, and one more if the visitor then chose the billboard's own code.
    private static async Task LogFirstLoad(ItemsContext c, SessionRow session, bool raw)
    {
        if (await c.Sessions.TryMarkAsync(session.Hash, raw ? "viewed:raw" : "viewed:safe"))
            await c.LogSuccess(session.ObjectId, "view_billboard", raw ? "raw" : null);
    }

    private static IResult Refusal(HttpContext http, int status, string text)
    {
        // The safe policy applies even when the raw page was asked for, because this HTML is the
        // service's own.
        PageHeaders.ApplySafe(http.Response);
        var html = PageDocument.Wrap("Troveline", "<p class=\"empty\">" + WebUtility.HtmlEncode(text) + "</p>");
        return Results.Content(html, "text/html; charset=utf-8", statusCode: status);
    }
}
