/*
 * Lists the things around the caller's position with distance, bearing, cluster number and whether
 * each can be engaged from there. The store returns more rows than the answer may hold; hidden
 * ones are dropped if the location gate does not accept the move, and only then is the list cut to
 * size. Clusters are numbered on the final list.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Troveline.Service.Auth;
using Troveline.Service.Dtos;
using Troveline.Service.Rules;
using Troveline.Service.Storage;

namespace Troveline.Service.Endpoints;

/// <summary>The things around a position. Polled every few seconds, so it accepts any well-formed fix;
/// a mock or poor fix only makes nothing engageable.</summary>
public sealed class NearbyEndpoints : IEndpointModule
{
    public void Map(IEndpointRouteBuilder app) => app.MapGet("/api/nearby", Nearby);

    private static async Task<IResult> Nearby(HttpContext ctx, IObjectStore objects, LocationGate gate, ServiceOptions options)
    {
        var me = CurrentAccount.Require(ctx);
        var fix = FixInput.FromQuery(ctx.Request.Query);
        // Fetches ten times the answer's limit, so that visible things can fill the places of
        // hidden rows removed below.
        var rows = (await objects.NearAsync(fix.Lat, fix.Lon, Reach.NearbyRadiusM, me.Id, 10 * Reach.MaxNearby, hiddenRadiusM: Reach.HiddenRadiusM)).ToList();
        // Hidden things only for a fix that follows from where the person was: a sweep of made-up
        // positions finds none.
        var hiddenInReach = rows.Any(r => r.Thing.IsHidden);
        // AcceptMove stands first so that it runs on every poll; with the operands swapped, a poll
        // without hidden things would skip it.
        if (!await gate.AcceptMove(me.Id, fix, hiddenInReach) && hiddenInReach) rows.RemoveAll(r => r.Thing.IsHidden);
        // Cuts from the end, so the order of the store's rows decides which stay.
        if (rows.Count > Reach.MaxNearby) rows.RemoveRange(Reach.MaxNearby, rows.Count - Reach.MaxNearby);
        // Needs the trimmed list, because clusters[i] below is matched to rows by position.
        var clusters = Clusters.Number(rows.Select(r => (r.Thing.Lat, r.Thing.Lon)).ToList(), Reach.SameSpotM);
        var usable = (!fix.Mock || options.AllowMock) && fix.AccuracyM <= LocationGate.MaxAccuracyM;
        var list = rows.Select((r, i) =>
        {
            var o = r.Thing;
            // Only the reported distance is rounded; CanEngage gets the exact one.
            return new NearbyObject(o.Id, o.Type, o.Name, o.WorkspaceId, r.WorkspaceName, o.Lat, o.Lon, (float)o.HeightM, (float?)o.AccuracyM,
                Math.Round(r.DistanceM, 2), Math.Round(Geo.BearingDeg(fix.Lat, fix.Lon, o.Lat, o.Lon), 1),
                usable && Reach.CanEngage(r.DistanceM, fix.AccuracyM), clusters[i], o.CreatorId == me.Id, o.IsHidden,
                o.Visibility, r.Member, Precise(o), Looks.Parse(o.Appearance));
        }).ToList();
        return Results.Ok(new NearbyResponse(Reach.NearbyRadiusM, Reach.EngageRadiusM, list));
    }

    /// <summary>
    /// Gives null unless the placement is "precise" and all three values are present, so a partly
    /// filled row yields no precise data.
    /// </summary>
    public static PreciseDto? Precise(NearbyThing o) =>
        o is { Placement: "precise", PreciseAltM: { } alt, PreciseHeadingDeg: { } heading, PreciseAccuracyM: { } acc }
            ? new PreciseDto(alt, heading, acc)
            : null;
}
