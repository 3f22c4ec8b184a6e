/*
 * Lets a signed-in account report a thing it can see, with one of a fixed set of reasons and an
 * optional note. The handler checks sight, reason and note in that order, stores one report row
 * and answers without content.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Troveline.Service.Auth;
using Troveline.Service.Http;
using Troveline.Service.Storage;

namespace Troveline.Service.Endpoints;

/// <summary>Reports go to the operator, never to whoever placed the thing.</summary>
public sealed class ReportEndpoints : IEndpointModule
{
    public const int MaxNote = 500;
    public static readonly string[] Reasons = ["spam", "offensive", "illegal", "other"];

    public void Map(IEndpointRouteBuilder app) =>
        app.MapPost("/api/objects/{id}/report", Report).RequireRateLimiting(RateLimits.Report);

    private static async Task<IResult> Report(HttpContext ctx, string id, IObjectStore objects, IWorkspaceStore workspaces,
        IReportStore reports, TimeProvider time)
    {
        var me = CurrentAccount.Require(ctx);
        // Called only for its exception: a thing that is unknown, removed or out of the caller's
        // sight ends in a 404 here, before the body is read.
        await ThingLookup.RequireVisible(objects, workspaces, id, me.Id);
        var body = await JsonBody.ReadAsync(ctx.Request);
        var reason = body.OptionalString("reason");
        // The comparison is exact, so "Spam" is refused. The message spells the reasons out and
        // must be kept in step with the array.
        if (reason is null || !Reasons.Contains(reason)) throw ApiError.BadRequest("Choose a reason: spam, offensive, illegal or other.");
        var note = body.OptionalString("note") ?? "";
        // A missing note is stored as empty text, and one of exactly 500 characters still passes.
        if (note.Length > MaxNote) throw ApiError.BadRequest($"The note can be at most {MaxNote} characters.");
        await reports.AddAsync(new ReportRow(0, id, me.Id, reason, note, time.Ms()));
        return Results.NoContent();
    }
}
