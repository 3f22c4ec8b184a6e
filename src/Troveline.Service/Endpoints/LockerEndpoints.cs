using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Troveline.Service.Auth;
using Troveline.Service.Dtos;
using Troveline.Service.Http;
using Troveline.Service.Lockers;
using Troveline.Service.Rules;
using Troveline.Service.Storage;

namespace Troveline.Service.Endpoints;

/// <summary>Opening a locker with its code, and its creator's settings. Every opening attempt goes into the
/// access log, without who made it.</summary>
public sealed class LockerEndpoints : IEndpointModule
{
    public void Map(IEndpointRouteBuilder app)
    {
        var g = app.MapGroup("/api/lockers");
        g.MapPost("/{id}/open", Open);
        g.MapPatch("/{id}", Settings);
    }

    private static async Task<IResult> Open(HttpContext ctx, string id, IObjectStore objects, IWorkspaceStore workspaces,
        LocationGate gate, IThrottleStore throttles, ISessionStore sessions, IAccessLogStore log, ILockerInventory inventory,
        ServiceOptions options, TimeProvider time)
    {
        var me = CurrentAccount.Require(ctx);
        var (locker, role) = ThingLookup.RequireVisible(objects, workspaces, id, me.Id, "locker");
        var body = await JsonBody.ReadAsync(ctx.Request);
        var code = body.OptionalString("code") ?? throw ApiError.BadRequest("Type the locker's code.");
        var now = time.Ms();

        ApiError Refuse(string reason, ApiError error, string? outcome = null)
        {
            log.Write(new LogEventRow(0, id, now, "open_locker", outcome ?? reason, reason));
            return error;
        }

        Fix fix;
        try { fix = FixInput.FromBody(body); }
        catch (ApiError e) { throw Refuse(e.Code, e); }
        if (gate.Refusal(me.Id, fix) is { } refusal) throw Refuse(refusal, LocationGate.Error(refusal));
        var distance = Geo.DistanceM(fix.Lat, fix.Lon, locker.Lat, locker.Lon);
        if (!Reach.CanEngage(distance, fix.AccuracyM)) throw Refuse("too_far", Reach.TooFar(distance, locker.IsHidden));

        var limits = options.Limits;
        if (locker.CooldownUntil is { } rest && rest > now)
            throw Refuse("cooldown", new ApiError(429, "locker_cooldown", "This locker is resting after too many wrong codes. Try again later."), "locker_cooldown");
        var personKey = id + ":" + me.Id;
        if (throttles.BlockedUntil("locker_person", personKey, now) is not null) throw Refuse("throttled", ApiError.Throttled());

        // Codes are four characters; anything far longer is wrong without spending a hash on it.
        var right = code.Length <= 16 && locker.CodeHash is not null && SlowHash.Verify(code, locker.CodeHash);
        if (!right)
        {
            throttles.Record("wrong_code_person", personKey, now);
            throttles.Record("wrong_code_locker", id, now);
            var error = Refuse("wrong_code", new ApiError(403, "wrong_code", "Wrong code."));
            if (throttles.Count("wrong_code_person", personKey, now - (long)limits.PersonWindow.TotalMilliseconds) >= limits.WrongCodesPerPerson)
            {
                throttles.Block("locker_person", personKey, now + (long)limits.PersonWindow.TotalMilliseconds);
                throttles.Clear("wrong_code_person", personKey);
            }
            if (throttles.Count("wrong_code_locker", id, now - (long)limits.LockerWindow.TotalMilliseconds) >= limits.WrongCodesPerLocker)
            {
                objects.SetCooldown(id, now + (long)limits.LockerRest.TotalMilliseconds);
                throttles.Clear("wrong_code_locker", id);
                log.Write(new LogEventRow(0, id, now, "throttled", "locker_cooldown", "cooldown"));
            }
            throw error;
        }

        throttles.Clear("wrong_code_person", personKey);
        var (token, expires) = LockerSessions.Open(sessions, id, me.Id, now);
        log.Write(new LogEventRow(0, id, now, "open_locker", "success"));
        return Results.Ok(new OpenResponse(token, Clock.At(expires), inventory.List(id, me.Id), locker.OthersCanAdd,
            Visibility.CanAddToLocker(locker, me.Id, role), locker.CreatorId == me.Id, role ?? "none", locker.Visibility,
            Looks.Parse(locker.Appearance)));
    }

    private static async Task<IResult> Settings(HttpContext ctx, string id, IObjectStore objects, IWorkspaceStore workspaces, ServiceOptions options)
    {
        var me = CurrentAccount.Require(ctx);
        var (locker, role) = ThingLookup.RequireVisible(objects, workspaces, id, me.Id, "locker");
        if (locker.CreatorId != me.Id || role is null) throw ApiError.NotAllowed("Only the locker's creator can change that.");
        var body = await JsonBody.ReadAsync(ctx.Request);
        var code = body.OptionalString("code");
        var othersCanAdd = body.OptionalBool("othersCanAdd");
        if (code is null && othersCanAdd is null) throw ApiError.BadRequest("Send \"code\" or \"othersCanAdd\" to change.");
        if (code is not null) objects.SetCode(id, SlowHash.Hash(ObjectEndpoints.RequireCode(code), options.CodeIterations), me.Id);
        if (othersCanAdd is { } v) objects.SetOthersCanAdd(id, v);
        return Results.NoContent();
    }
}
