/*
 * Serves what is inside lockers and lets people remove items or review submissions. Reading is
 * guarded three ways on each request: the caller must be able to see the locker, hold an open
 * session for it and send a fix close enough to it. Listing takes the session from a header and
 * the caller from the sign-in, while item content takes both from the session in the query.
 * Content hands over to Serve, which does no checks of its own. Removal and review rest on the
 * caller's role in the workspace and need neither session nor fix.
 */
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Net.Http.Headers;
using Troveline.Service.Auth;
using Troveline.Service.Http;
using Troveline.Service.Rules;
using Troveline.Service.Storage;

namespace Troveline.Service.Endpoints;

/// <summary>Locker contents: reloading, the content of one item (also streamed to the video player),
/// removal, and the owner's decisions on billboard submissions. Uploads are <see cref="ItemsUpload"/>.</summary>
public sealed class ItemsEndpoints : IEndpointModule
{
    public const string SessionHeader = "X-Locker-Session";

    public void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/api/objects/{id}/items", Reload);
        app.MapPost("/api/objects/{id}/items", ItemsUpload.HandleAsync);
        // HEAD goes through the same checks and logging as GET.
        app.MapMethods("/api/items/{id}/content", [HttpMethods.Get, HttpMethods.Head], Content);
        app.MapDelete("/api/items/{id}", Remove);
        // Approve and reject share one handler, so their permission checks can't drift apart.
        app.MapPost("/api/items/{id}/approve", (string id, HttpContext http, ItemsContext c) => Decide(id, true, http, c));
        app.MapPost("/api/items/{id}/reject", (string id, HttpContext http, ItemsContext c) => Decide(id, false, http, c));
    }

    internal static async Task<IResult> Reload(string id, HttpContext http, ItemsContext c)
    {
        var me = CurrentAccount.Require(http);
        var (locker, _) = await c.VisibleThing(id, me, "locker");
        // The session must belong to both this locker and this account; a missing header gives the
        // same "no_session" refusal as a wrong one.
        await c.RequireLockerSession(http.Request.Headers[SessionHeader], id, me.Id);
        await c.RequireAt(locker, me.Id, FixInput.FromQuery(http.Request.Query));
        return Results.Ok(await c.Inventory.ListAsync(id, me.Id));
    }

    /// <summary>Authorised by the locker session in "s" alone: the video player sends no headers.</summary>
    internal static async Task<IResult> Content(string id, HttpContext http, ItemsContext c)
    {
        var item = await c.Items.GetAsync(id);
        var locker = item is null ? null : await c.Objects.GetAsync(item.ObjectId);
        // The patterns also cover null. Pending items and billboard blocks end here as 404, before
        // any session is looked at, and nothing is logged.
        if (item is not { IsLive: true } || locker is not { IsLocker: true, IsRemoved: false }) throw ApiError.NotFound();

        SessionRow session;
        try
        {
            // A null account skips the owner comparison, because the session itself says who is
            // asking.
            session = await c.RequireLockerSession(http.Request.Query["s"], locker.Id, null);
            // The session may outlast the right to see the locker, so the role is looked up again
            // on each request. Someone who has lost sight of the locker gets the same answer as
            // for a closed session.
            if (!Visibility.CanSee(locker, session.AccountId, await c.Workspaces.RoleOfAsync(locker.WorkspaceId, session.AccountId)))
                throw new ApiError(403, "no_session", "The locker closed. Enter the code again.");
            await c.RequireAt(locker, session.AccountId, FixInput.FromQuery(http.Request.Query));
        }
        catch (ApiError e)
        {
            await c.LogFailure(locker.Id, "view_item", e.Code, item);
            throw;
        }
        // One "viewed" per session and item, however often the player asks for ranges of it.
        if (await c.Sessions.TryMarkAsync(session.Hash, "viewed:" + item.Id)) await c.LogSuccess(locker.Id, "view_item", null, item);
        return await Serve(http, c, item);
    }

    /// <summary>The item's bytes with range support; only for callers already authorised.</summary>
    internal static async Task<IResult> Serve(HttpContext http, ItemsContext c, ItemRow item)
    {
        var h = http.Response.Headers;
        h.CacheControl = "private, no-store";
        h.XContentTypeOptions = "nosniff";
        // If a browser opens the address as a page of its own, this policy keeps uploaded content
        // from running scripts or loading anything.
        h.ContentSecurityPolicy = "sandbox; default-src 'none'";
        // Items without a file hash are notes, whose text sits in the row; a null text is sent as
        // an empty body.
        if (item.FileHash is null)
            return Results.Bytes(Encoding.UTF8.GetBytes(item.Text ?? ""), "text/plain; charset=utf-8", enableRangeProcessing: true);
        if (!await c.Files.ExistsAsync(item.FileHash)) throw ApiError.NotFound("That file is no longer stored.");
        // The result closes the stream after sending. The hash serves as the entity tag, so a
        // player resuming with a range can tell that the bytes are still the same.
        return Results.Stream(await c.Files.OpenReadAsync(item.FileHash), item.Mime,
            entityTag: new EntityTagHeaderValue("\"" + item.FileHash + "\""), enableRangeProcessing: true);
    }

    internal static async Task<IResult> Remove(string id, HttpContext http, ItemsContext c)
    {
        var me = CurrentAccount.Require(http);
        var (item, thing) = await c.CurrentItem(id);
        var role = await c.Workspaces.RoleOfAsync(thing.WorkspaceId, me.Id);
        // The result says in what capacity the caller may remove the item and is stored with the
        // removal; null means no right to do so.
        var by = ItemsRights.RemovalBy(thing, item, me.Id, role);
        if (by is null)
        {
            // Visibility matters only for the wording of the refusal: someone who can't see the
            // thing gets a 404, so the answer doesn't confirm that the item exists.
            if (!Visibility.CanSee(thing, me.Id, role)) throw ApiError.NotFound();
            throw ApiError.NotAllowed("You can only remove what you added.");
        }
        if (!await c.Items.RemoveAsync(id, by, c.Now)) throw ApiError.NotFound();
        return Results.NoContent();
    }

    internal static async Task<IResult> Decide(string id, bool approve, HttpContext http, ItemsContext c)
    {
        var me = CurrentAccount.Require(http);
        var item = await c.Items.GetAsync(id) ?? throw ApiError.NotFound();
        var thing = await c.Objects.GetAsync(item.ObjectId);
        if (thing is null || thing.IsRemoved) throw ApiError.NotFound();
        var role = await c.Workspaces.RoleOfAsync(thing.WorkspaceId, me.Id);
        if (!Visibility.CanSee(thing, me.Id, role)) throw ApiError.NotFound();
        if (!ItemsRights.CanReview(role)) throw ApiError.OwnerOnly();
        // The store's answer decides, not the status of the row read above, so a second review of
        // the same submission gets a 409.
        if (await c.Items.DecideAsync(id, approve, c.Now) == ItemDecision.NotPending)
            throw new ApiError(409, "not_pending", "That submission was already reviewed.");
        // Files are shared by hash, so a rejected file is deleted only if nothing else uses it.
        // Texts have no file to forget.
        if (!approve && item.FileHash is not null) await c.Items.ForgetFileIfUnusedAsync(item.FileHash, h => c.Files.DeleteAsync(h));
        return Results.NoContent();
    }
}
