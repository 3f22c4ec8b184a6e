/*
 * Serves two billboard routes: viewing, which trades a location fix for a short-lived token and
 * the data the reply needs, and a settings change for owners. Both start from the signed-in
 * account and look the board up through ItemsContext, so a board the caller may not see ends as a
 * 404 first. Viewing then checks the fix, issues the token and builds the page addresses around
 * it. Settings validates the whole body and then writes the members that were sent. No state is
 * held here; it lives in the stores behind ItemsContext.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Troveline.Service.Auth;
using Troveline.Service.Lockers;
using Troveline.Service.Endpoints.Billboards;
using Troveline.Service.Http;
using Troveline.Service.Pages;
using Troveline.Service.Rules;

namespace Troveline.Service.Endpoints;

/// <summary>Viewing a billboard (a viewing token for its pages) and its owner's settings.</summary>
public sealed class BillboardsEndpoints : IEndpointModule
{
    /// <summary>
    /// The refusal message in SettingsAsync spells out 60 itself, so the two must change together.
    /// </summary>
    public const int MaxNameChars = 60;

    public void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/api/billboards/{id}/view", ViewAsync);
        app.MapPatch("/api/billboards/{id}", SettingsAsync);
    }

    internal static async Task<IResult> ViewAsync(string id, HttpContext http, ItemsContext c)
    {
        var me = CurrentAccount.Require(http);
        // This runs outside the try, so a 404 for an unknown or hidden board is not written to the
        // access log.
        var (board, role) = await c.VisibleThing(id, me, "billboard");
        try
        {
            var fix = FixInput.FromBody(await JsonBody.ReadAsync(http.Request));
            await c.RequireAt(board, me.Id, fix);
        }
        catch (ApiError e) when (e.Code is "too_far" or "bad_fix" or "poor_accuracy" or "mock_location" or "implausible_location")
        {
            // Only refusals of where someone stood are the owner's business; a malformed request is not a visit.
            await c.LogFailure(board.Id, "view_billboard", e.Code);
            throw;
        }

        // Issued only once the fix has passed. The page address and the raw address carry this
        // same token, so both stop working together at its expiry.
        var (token, expires) = await c.IssueToken("billboard", board.Id, null, me.Id, ItemsContext.ViewLife);
        // Both the board's mode and the server switch must allow raw. If the switch goes off
        // later, a raw board still reports its mode as "raw" but gets a null raw address.
        var raw = board.RenderMode == "raw" && await c.RawHtmlOn();
        var owner = role == "owner";
        return Results.Ok(new BillboardView(
            token,
            PageUrls.Billboard(board.Id, token),
            raw ? PageUrls.Raw(board.Id, token) : null,
            board.RenderMode,
            board.Name,
            (await c.Workspaces.GetAsync(board.WorkspaceId))?.Name ?? "",
            role,
            board.Appearance is null ? null : JsonNode.Parse(board.Appearance),
            expires,
            board.CreatorId == me.Id,
            board.SubmissionsOpen,
            ItemsRights.CanPublish(board, role),
            ItemsRights.CanSubmit(board, role),
            await c.Items.PendingCountAsync(board.Id, me.Id),
            owner ? await c.Items.PendingCountAsync(board.Id, null) : null,
            await Blocks(c, board.Id, me.Id, owner)));
    }

    /// <summary>Only the owner, who reviews them, learns who added which block; others see their own by-lines only.</summary>
    private static async Task<IReadOnlyList<InventoryEntry>> Blocks(ItemsContext c, string boardId, string viewerId, bool owner)
    {
        var blocks = await c.Inventory.ListAsync(boardId, viewerId);
        return owner ? blocks : blocks.Select(b => b.Mine ? b : b with { Author = null }).ToList();
    }

    internal static async Task<IResult> SettingsAsync(string id, HttpContext http, ItemsContext c)
    {
        var me = CurrentAccount.Require(http);
        var (board, role) = await c.VisibleThing(id, me, "billboard");
        if (role != "owner") throw ApiError.OwnerOnly();
        var body = await JsonBody.ReadAsync(http.Request);

        // Everything is checked before anything changes, so a bad member never leaves half a change behind.
        var open = body.OptionalBool("submissionsOpen");
        // A null from these optional reads means the member leaves its setting unchanged. Going
        // back to "safe" works even while raw HTML is switched off, because only "raw" asks for
        // the switch.
        var mode = body.OptionalString("renderMode");
        if (mode is not null and not ("raw" or "safe")) throw ApiError.BadRequest("The render mode must be \"raw\" or \"safe\".");
        if (mode == "raw" && !await c.RawHtmlOn()) throw new ApiError(403, "raw_disabled", "Raw HTML billboards are switched off on this server.");
        // Trimming comes before the checks: "  Hall  " is saved as "Hall", and a name of only
        // spaces reaches length 0 and is refused.
        var name = body.OptionalString("name")?.Trim();
        if (name is not null)
        {
            if (name.Length == 0) throw ApiError.BadRequest("Give the billboard a name.");
            if (name.Length > MaxNameChars) throw ApiError.BadRequest("Names are at most 60 characters.");
            if (name.Any(char.IsControl)) throw ApiError.BadRequest("Names can't contain control characters.");
        }
        if (open is null && mode is null && name is null)
            throw ApiError.BadRequest("Nothing to change: send submissionsOpen, renderMode or name.");

        // Each write is separate. Sending only submissionsOpen as false still changes something,
        // since false is not null, and leaves mode and name alone.
        if (open is { } o) await c.Objects.SetSubmissionsOpenAsync(board.Id, o);
        if (mode is not null) await c.Objects.SetRenderModeAsync(board.Id, mode);
        if (name is not null) await c.Objects.SetNameAsync(board.Id, name);
        return Results.NoContent();
    }
}
