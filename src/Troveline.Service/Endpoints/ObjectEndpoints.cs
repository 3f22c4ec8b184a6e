/*
 * Places lockers and billboards, changes their look or visibility, and removes them. Placing
 * validates the whole body and the caller's rights, then the position, and inserts one row at the
 * end. Patching and removing load the thing with the caller's role through ThingLookup and leave
 * the decision to the Visibility rules, answering 404 to callers who may neither see nor remove
 * it. The rules for public things sit in CheckPublic, which both placing and patching call.
 */
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Troveline.Service.Auth;
using Troveline.Service.Dtos;
using Troveline.Service.Http;
using Troveline.Service.Rules;
using Troveline.Service.Storage;

namespace Troveline.Service.Endpoints;

/// <summary>Placing, changing and removing lockers and billboards.</summary>
public sealed partial class ObjectEndpoints : IEndpointModule
{
    public const int MaxName = 60;
    public const double MaxHeightM = 10;

    public void Map(IEndpointRouteBuilder app)
    {
        var g = app.MapGroup("/api/objects");
        g.MapPost("", Place).RequireRateLimiting(RateLimits.Place);
        g.MapPatch("/{id}", Patch);
        g.MapDelete("/{id}", Remove);
    }

    /// <summary>
    /// Spelled [0-9] because \d in .NET also matches digits of other scripts.
    /// </summary>
    [GeneratedRegex("^[0-9]{4}$")]
    public static partial Regex FourDigits();

    /// <summary>
    /// Returns the code so that the call can sit inside the hashing call, both here and in the
    /// locker settings. Null is refused like any malformed code.
    /// </summary>
    public static string RequireCode(string? code) =>
        code is not null && FourDigits().IsMatch(code) ? code : throw ApiError.BadRequest("The code must be four digits.");

    /// <summary>
    /// The limit applies after trimming: 60 letters with a space on either side pass. Callers must
    /// store the returned name, not the text they passed in.
    /// </summary>
    public static string RequireName(string? name)
    {
        var n = (name ?? "").Trim();
        if (n.Length == 0) throw ApiError.BadRequest("Give it a name.");
        if (n.Length > MaxName) throw ApiError.BadRequest($"Names can be at most {MaxName} characters.");
        return n;
    }

    private static async Task<IResult> Place(HttpContext ctx, IObjectStore objects, IWorkspaceStore workspaces, LocationGate gate,
        ServiceOptions options, TimeProvider time)
    {
        var me = CurrentAccount.Require(ctx);
        var body = await JsonBody.ReadAsync(ctx.Request);
        var fix = FixInput.FromBody(body);

        var wsId = body.RequiredString("workspaceId");
        var role = await workspaces.RoleOfAsync(wsId, me.Id);
        // The workspace is loaded only for a member. A caller without a role and a workspace that
        // is not found both end in NotMember.
        var ws = role is null ? null : await workspaces.GetAsync(wsId);
        if (ws is null) throw ApiError.NotMember();

        var type = body.RequiredString("type");
        if (type is not ("locker" or "billboard")) throw ApiError.BadRequest("\"type\" must be \"locker\" or \"billboard\".");
        var name = RequireName(body.OptionalString("name"));
        var height = body.OptionalNumber("heightM") ?? 0;
        if (height is < 0 or > MaxHeightM) throw ApiError.BadRequest($"The height must be from 0 to {MaxHeightM:0} m.");
        var gpsAlt = body.OptionalNumber("gpsAltM");
        var mode = body.OptionalString("locationMode") ?? "saved";
        if (mode is not ("saved" or "hidden")) throw ApiError.BadRequest("\"locationMode\" must be \"saved\" or \"hidden\".");
        var visibility = body.OptionalString("visibility") ?? "workspace";
        if (!Visibility.Values.Contains(visibility)) throw ApiError.BadRequest("\"visibility\" must be \"workspace\", \"personal\" or \"public\".");
        var look = Looks.Normalise(body.Get("appearance"), type);

        // These defaults stand for whatever the other type would set: a billboard keeps a null
        // code hash, and a locker keeps submissions closed.
        string? codeHash = null;
        bool othersCanAdd = false, submissionsOpen = false;
        if (type == "locker")
        {
            var locker = body.OptionalObject("locker") ?? throw ApiError.BadRequest("A locker needs \"locker\" with its code.");
            // RequireCode runs first, so no slow hash is spent on a malformed code.
            codeHash = SlowHash.Hash(RequireCode(locker.OptionalString("code")), options.CodeIterations);
            othersCanAdd = locker.OptionalBool("othersCanAdd") ?? false;
        }
        else
        {
            submissionsOpen = body.OptionalObject("billboard")?.OptionalBool("submissionsOpen") ?? false;
        }

        // Optional as a whole but not in parts: once "precise" is sent, altitude, heading and
        // accuracy must all be there. Its presence also decides the stored placement, "precise" or
        // "gps".
        var precise = body.OptionalObject("precise");
        double? pAlt = null, pHeading = null, pAcc = null;
        if (precise is not null)
        {
            pAlt = precise.OptionalNumber("altitudeM") ?? throw ApiError.BadRequest("\"precise.altitudeM\" is missing.");
            pHeading = precise.OptionalNumber("headingDeg") ?? throw ApiError.BadRequest("\"precise.headingDeg\" is missing.");
            // Brings the heading into the range from 0 to below 360. The remainder keeps its sign
            // in C#, hence the added turn: -90 stays -90, becomes 270 and stays 270, while 450
            // gives 90, then 450, then 90.
            pHeading = ((pHeading % 360) + 360) % 360;
            pAcc = precise.OptionalNumber("accuracyM") ?? throw ApiError.BadRequest("\"precise.accuracyM\" is missing.");
            if (pAcc <= 0) throw ApiError.BadRequest("\"precise.accuracyM\" must be above 0.");
        }

        // Any member may place a locker, but a billboard needs the owner.
        if (type == "billboard" && role != "owner") throw ApiError.OwnerOnly();
        CheckPublic(visibility, role, ws, mode);
        // Comes after all the other checks, so a request with a bad field never reaches the gate,
        // and before the insert, so a refused position stores nothing.
        await gate.Accept(me.Id, fix);

        // Counted before the insert, so the new thing is not among its own neighbours. The count
        // stops at 1000.
        var closeBy = (await objects.NearAsync(fix.Lat, fix.Lon, Reach.SameSpotM, me.Id, 1000)).Count;
        var thing = new ObjectRow
        {
            Id = Secrets.NewId(), WorkspaceId = wsId, CreatorId = me.Id, Type = type, Name = name,
            Lat = fix.Lat, Lon = fix.Lon, AccuracyM = fix.AccuracyM, HeightM = Math.Round(height, 2), GpsAltM = gpsAlt,
            LocationMode = mode, Visibility = visibility, Placement = precise is null ? "gps" : "precise",
            PreciseAltM = pAlt, PreciseHeadingDeg = pHeading, PreciseAccuracyM = pAcc, Appearance = look,
            CodeHash = codeHash, OthersCanAdd = othersCanAdd, SubmissionsOpen = submissionsOpen, CreatedAt = time.Ms(),
        };
        await objects.InsertAsync(thing);
        return Results.Ok(new PlacedDto(thing.Id, thing.Name, thing.Type, closeBy));
    }

    /// <summary>Public needs the workspace owner, the operator's permission and a remembered location.</summary>
    public static void CheckPublic(string visibility, string? role, WorkspaceRow ws, string locationMode)
    {
        // Other visibilities need none of these checks, so callers can pass whatever value they
        // have validated.
        if (visibility != "public") return;
        if (role != "owner") throw ApiError.OwnerOnly();
        if (!ws.PublicAllowed) throw new ApiError(403, "public_not_allowed", "Troveline's operator hasn't allowed public things in this workspace yet.");
        if (locationMode == "hidden") throw ApiError.BadRequest("Public things need a remembered location.");
    }

    private static async Task<IResult> Patch(HttpContext ctx, string id, IObjectStore objects, IWorkspaceStore workspaces)
    {
        var me = CurrentAccount.Require(ctx);
        var (o, role) = await ThingLookup.Find(objects, workspaces, id, me.Id);
        // Someone who may remove the thing but not see it gets past this point, so that the checks
        // below can decide. Everyone else gets the same 404 as for an unknown id.
        if (o is null || !(Visibility.CanSee(o, me.Id, role) || Visibility.CanRemove(o, me.Id, role))) throw ThingLookup.NotFound();
        var body = await JsonBody.ReadAsync(ctx.Request);
        // Asks whether the property was sent, not whether it has a value: an explicit null counts
        // as a change, while a missing one leaves the look alone.
        var hasLook = body.Root.TryGetProperty("appearance", out _);
        var visibility = body.OptionalString("visibility");
        if (!hasLook && visibility is null) throw ApiError.BadRequest("Send \"appearance\" or \"visibility\" to change.");

        string? look = null;
        if (hasLook)
        {
            if (!Visibility.CanChangeLook(o, me.Id, role))
                throw ApiError.NotAllowed("Only the person who placed it can change its look.");
            look = Looks.Normalise(body.Get("appearance"), o.Type);
        }
        if (visibility is not null)
        {
            if (!Visibility.Values.Contains(visibility)) throw ApiError.BadRequest("\"visibility\" must be \"workspace\", \"personal\" or \"public\".");
            if (!Visibility.CanChangeVisibility(o, me.Id, role))
                throw ApiError.NotAllowed("Only the person who placed it or the workspace owner can change who finds it.");
            // Uses the stored location mode, since a patch cannot change it; a thing placed as
            // "hidden" therefore cannot be made public.
            CheckPublic(visibility, role, (await workspaces.GetAsync(o.WorkspaceId))!, o.LocationMode);
        }
        // Both writes wait until both changes have passed their checks, so a refused visibility
        // does not leave a new look behind.
        if (hasLook) await objects.SetAppearanceAsync(id, look);
        if (visibility is not null) await objects.SetVisibilityAsync(id, visibility);
        return Results.NoContent();
    }

    private static async Task<IResult> Remove(HttpContext ctx, string id, IObjectStore objects, IWorkspaceStore workspaces, TimeProvider time)
    {
        var me = CurrentAccount.Require(ctx);
        var (o, role) = await ThingLookup.Find(objects, workspaces, id, me.Id);
        if (o is null) throw ThingLookup.NotFound();
        if (!Visibility.CanRemove(o, me.Id, role))
        {
            // Only a caller who can see the thing is told that removing it is not allowed; for
            // others the 404 keeps its existence hidden.
            if (Visibility.CanSee(o, me.Id, role))
                throw ApiError.NotAllowed("Only the person who placed it or the workspace owner can remove it.");
            throw ThingLookup.NotFound();
        }
        // The creator test decides, so a workspace owner who removes a thing of their own is
        // recorded as "by_creator".
        await objects.RemoveAsync(id, o.CreatorId == me.Id ? "by_creator" : "by_owner", time.Ms());
        return Results.NoContent();
    }
}
