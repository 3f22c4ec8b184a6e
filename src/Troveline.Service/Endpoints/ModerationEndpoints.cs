/*
 * Shows a workspace's owner how much storage is used, which things the workspace holds and which
 * live or pending items one thing contains. Each handler first awaits RequireOwner, which stops
 * the request by throwing, and only then reads through the stores in ItemsContext. Nothing is
 * changed here; rows are mapped to response records.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Troveline.Service.Auth;
using Troveline.Service.Endpoints.Moderation;
using Troveline.Service.Files;
using Troveline.Service.Http;
using Troveline.Service.Storage;

namespace Troveline.Service.Endpoints;

/// <summary>The workspace owner's storage report and management lists. The owner sees every thing of the
/// workspace, personal and hidden ones too, and every item, without codes or sessions.</summary>
public sealed class ModerationEndpoints : IEndpointModule
{
    public void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/api/workspaces/{id}/usage", Usage);
        app.MapGet("/api/workspaces/{id}/objects", Objects);
        app.MapGet("/api/workspaces/{id}/objects/{objectId}/items", Items);
    }

    internal static async Task<IResult> Usage(string id, HttpContext http, ItemsContext c)
    {
        await RequireOwner(id, http, c);
        var u = await c.Items.UsageAsync(id);
        // The last value of each entry adds both kinds of item: 3 live and 2 pending ones are
        // reported as 5.
        return Results.Ok(new UsageDto(u.UsedBytes, u.QuotaBytes, u.PendingBytes, u.QuarantinedBytes, u.FileCount,
            ContentRetention.RetentionDays,
            u.Biggest.Select(o => new UsageObject(o.Id, o.Type, o.Name, o.SizeBytes, o.ItemCount + o.PendingCount)).ToList()));
    }

    internal static async Task<IResult> Objects(string id, HttpContext http, ItemsContext c)
    {
        await RequireOwner(id, http, c);
        return Results.Ok((await c.Items.ObjectsAsync(id)).Select(o => new ModObject(o.Id, o.Type, o.Name, o.CreatorName, o.Visibility,
            Clock.At(o.CreatedAt), o.Hidden, o.ItemCount, o.PendingCount, o.SizeBytes)).ToList());
    }

    internal static async Task<IResult> Items(string id, string objectId, HttpContext http, ItemsContext c)
    {
        await RequireOwner(id, http, c);
        var thing = await c.Objects.GetAsync(objectId);
        // RequireOwner has only vouched for the workspace in the path. Without the WorkspaceId
        // comparison, the owner of one workspace could list the items of a thing in another by its
        // id.
        if (thing is null || thing.IsRemoved || thing.WorkspaceId != id) throw ApiError.NotFound();
        return Results.Ok((await c.Items.LiveAndPendingAsync(objectId)).Select(i => new ModItem(i.Id, i.Kind, i.Name, i.Status,
            i.AuthorName, i.SizeBytes, Clock.At(i.CreatedAt))).ToList());
    }

    /// <summary>Non-members learn nothing about the workspace (404); members are told it is the owner's.</summary>
    private static async Task RequireOwner(string workspaceId, HttpContext http, ItemsContext c)
    {
        var me = CurrentAccount.Require(http);
        var role = await c.Workspaces.RoleOfAsync(workspaceId, me.Id);
        // Must come before the owner test: null also differs from "owner", so a non-member would
        // otherwise get the owner-only answer and learn that the workspace exists.
        if (role is null) throw ApiError.NotFound();
        if (role != "owner") throw ApiError.OwnerOnly();
    }
}
