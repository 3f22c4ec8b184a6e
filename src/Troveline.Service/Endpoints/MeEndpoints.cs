/*
 * Answers a signed-in account's questions about itself: its name and workspaces, the things it
 * placed, and the access log of one of those things. Each handler takes the account from the
 * request, reads from the stores and maps the rows to response records without changing anything.
 * The log is paged by "limit" and "before", both read by the strict number parser at the end.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Troveline.Service.Auth;
using Troveline.Service.Dtos;
using Troveline.Service.Http;
using Troveline.Service.Rules;
using Troveline.Service.Storage;

namespace Troveline.Service.Endpoints;

/// <summary>The signed-in account, its own things and their access logs.</summary>
public sealed class MeEndpoints : IEndpointModule
{
    public const int MaxLogPage = 200;

    public void Map(IEndpointRouteBuilder app)
    {
        var g = app.MapGroup("/api/me");
        g.MapGet("", Me);
        g.MapGet("/objects", MyObjects);
        g.MapGet("/objects/{id}/log", Log);
    }

    private static async Task<IResult> Me(HttpContext ctx, IWorkspaceStore workspaces)
    {
        var me = CurrentAccount.Require(ctx);
        return Results.Ok(new MeResponse(me.Id, me.Username, (await workspaces.ListForAsync(me.Id)).Select(WorkspaceDto.From).ToList()));
    }

    private static async Task<IResult> MyObjects(HttpContext ctx, IObjectStore objects, TimeProvider time)
    {
        var me = CurrentAccount.Require(ctx);
        // The current time goes along with the query. Hidden things are listed too, but without
        // their latitude and longitude, even for the account that placed them.
        return Results.Ok((await objects.OwnedByAsync(me.Id, time.Ms())).Select(r =>
        {
            var o = r.Thing;
            return new MyObject(o.Id, o.Type, o.Name, o.WorkspaceId, r.WorkspaceName, o.LocationMode, o.Visibility, o.Placement,
                o.IsHidden ? null : o.Lat, o.IsHidden ? null : o.Lon, (float)o.HeightM, Clock.At(o.CreatedAt), r.ItemCount, r.PendingCount,
                Clock.At(r.LastEventAt), r.Failures7d, Looks.Parse(o.Appearance));
        }).ToList());
    }

    /// <summary>Only the creator reads a thing's log; a removed thing's log stays readable for the retention time.</summary>
    private static async Task<IResult> Log(HttpContext ctx, string id, IObjectStore objects, IAccessLogStore log, TimeProvider time)
    {
        var me = CurrentAccount.Require(ctx);
        // Loads the row directly, because ThingLookup turns a removed thing into null and its log
        // could then not be read.
        var thing = await objects.GetAsync(id);
        // An unknown id and someone else's thing get the same 404. The age test applies only to
        // removed things: one removed 29 days ago still answers, one removed 31 days ago does not.
        if (thing is null || thing.CreatorId != me.Id
            || thing.RemovedAt is { } removed && time.Ms() - removed > (long)TimeSpan.FromDays(30).TotalMilliseconds)
            throw ApiError.NotFound();
        var limit = Int(ctx.Request.Query["limit"], "limit") ?? 50;
        // Checked while still a long, so the cast to int below cannot overflow.
        if (limit is < 1 or > MaxLogPage) throw ApiError.BadRequest($"\"limit\" must be from 1 to {MaxLogPage}.");
        var before = Int(ctx.Request.Query["before"], "before");
        var events = (await log.PageAsync(id, before, (int)limit))
            .Select(e => new LogEvent(e.Id, Clock.At(e.At), e.Action, e.Outcome, e.Reason, e.ItemId, e.ItemName)).ToList();
        return Results.Ok(new LogResponse(thing.Id, thing.Name, Clock.At(thing.RemovedAt), events));
    }

    /// <summary>
    /// Missing or empty text gives null, which leaves the default to the caller. NumberStyles.None
    /// takes digits only: "50" gives 50, while "-1", "+5", " 5" and "1.5" are bad requests, as is a
    /// number too large for a long. A parameter sent twice arrives joined by a comma and is refused
    /// as well.
    /// </summary>
    private static long? Int(string? text, string name)
    {
        if (string.IsNullOrEmpty(text)) return null;
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw ApiError.BadRequest($"\"{name}\" must be a whole number.");
    }
}
