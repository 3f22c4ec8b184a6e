/*
 * Opens a locker for a caller who can see it, passes the position check and sends the right code,
 * and lets the locker's creator change its code and whether others can add. An opening checks
 * sight, position, cooldown and attempt slots, in that order, before it spends a slow hash on the
 * code. It ends in a session token with the item list. Refusals from the position check onward are
 * logged through one local helper before they are thrown. Attempts share the throttle store's two
 * counters, one for the person at this locker and one for the locker as a whole.
 */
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

    private static async Task<IResult> Open(HttpContext ctx, string id, ItemsContext c, IThrottleStore throttles, ServiceOptions options)
    {
        var me = CurrentAccount.Require(ctx);
        var (locker, role) = await c.VisibleThing(id, me, "locker");
        var body = await JsonBody.ReadAsync(ctx.Request);
        var code = body.OptionalString("code") ?? throw ApiError.BadRequest("Type the locker's code.");
        var now = c.Now;

        // Logs first and hands the error back, so the throw stays visible at each call. The
        // outcome repeats the reason unless one is given: a cooldown is logged as outcome
        // "locker_cooldown" with reason "cooldown".
        async Task<ApiError> Refuse(string reason, ApiError error, string? outcome = null)
        {
            await c.Log.WriteAsync(new LogEventRow(0, id, now, "open_locker", outcome ?? reason, reason));
            return error;
        }

        // The position is parsed inside the try, so an ApiError from reading it is logged just
        // like one from the position check.
        try { await c.RequireAt(locker, me.Id, FixInput.FromBody(body)); }
        catch (ApiError e) { throw await Refuse(e.Code, e); }

        var limits = options.Limits;
        // Serves both cooldown exits below. If CooldownUntil lies 90,000 ms ahead, the caller is
        // told 90 seconds; if the loaded row shows no running cooldown, the full LockerRest is
        // given instead.
        var cooldown = new ApiError(429, "locker_cooldown", "This locker is resting after too many wrong codes. Try again later.",
            retryAfter: locker.CooldownUntil is { } rest && rest > now ? TimeSpan.FromMilliseconds(rest - now) : limits.LockerRest);
        // A null CooldownUntil makes this comparison false, so a locker without a cooldown goes
        // on.
        if (locker.CooldownUntil > now) throw await Refuse("cooldown", cooldown, "locker_cooldown");
        var person = AttemptLimits.PersonCounter(limits, id, me.Id, now);
        // Built without the account id, so guesses made from several accounts add up on one
        // locker.
        var all = AttemptLimits.LockerCounter(limits, id, now);
        // The slot is taken before the slow hash, so parallel guesses cannot all pass one count.
        switch (await throttles.TryTakeAsync(now, AttemptLimits.LockerBlocks(id, me.Id), [person, all]))
        {
            case AttemptLimits.LockerRest or AttemptLimits.WrongCodeLocker: throw await Refuse("cooldown", cooldown, "locker_cooldown");
            // Null means the slots were taken and the code may be tried. Other non-null answers
            // than the two above concern the person, who is told to wait PersonWindow.
            case not null: throw await Refuse("throttled", ApiError.Throttled(limits.PersonWindow));
        }

        // Codes are four characters; anything far longer is wrong without spending a hash on it.
        var right = code.Length <= 16 && locker.CodeHash is not null && SlowHash.Verify(code, locker.CodeHash);
        if (!right)
        {
            // The error is logged now but thrown only at the end of this block, because the
            // failures and blocks below must be recorded first.
            var error = await Refuse("wrong_code", new ApiError(403, "wrong_code", "Wrong code."));
            await throttles.FailAsync(person.Kind, person.Key, now);
            await throttles.FailAsync(all.Kind, all.Key, now);
            await throttles.BlockWhenFullAsync(person, AttemptLimits.PersonBlock, now + (long)limits.PersonWindow.TotalMilliseconds);
            // True starts the locker's rest. The end time also goes onto the locker's row, where
            // the CooldownUntil check above finds it on later attempts.
            if (await throttles.BlockWhenFullAsync(all, AttemptLimits.LockerRest, now + (long)limits.LockerRest.TotalMilliseconds))
            {
                await c.Objects.SetCooldownAsync(id, now + (long)limits.LockerRest.TotalMilliseconds);
                await c.Log.WriteAsync(new LogEventRow(0, id, now, "throttled", "locker_cooldown", "cooldown"));
            }
            throw error;
        }

        // The right code was no wrong guess: give both slots back and end the person's run of failures.
        await throttles.SucceedAsync([all, person], clear: person, now);
        var (token, expires) = await LockerSessions.Open(c.Sessions, id, me.Id, now, new LogEventRow(0, id, now, "open_locker", "success"));
        return Results.Ok(new OpenResponse(token, Clock.At(expires), await c.Inventory.ListAsync(id, me.Id), locker.OthersCanAdd,
            Visibility.CanAddToLocker(locker, me.Id, role), locker.CreatorId == me.Id, role ?? "none", locker.Visibility,
            Looks.Parse(locker.Appearance)));
    }

    private static async Task<IResult> Settings(HttpContext ctx, string id, IObjectStore objects, IWorkspaceStore workspaces, ServiceOptions options)
    {
        var me = CurrentAccount.Require(ctx);
        var (locker, role) = await ThingLookup.RequireVisible(objects, workspaces, id, me.Id, "locker");
        // A creator without a role in the workspace is refused too.
        if (locker.CreatorId != me.Id || role is null) throw ApiError.NotAllowed("Only the locker's creator can change that.");
        var body = await JsonBody.ReadAsync(ctx.Request);
        var code = body.OptionalString("code");
        var othersCanAdd = body.OptionalBool("othersCanAdd");
        // False is a real value for "othersCanAdd"; only null counts as not sent.
        if (code is null && othersCanAdd is null) throw ApiError.BadRequest("Send \"code\" or \"othersCanAdd\" to change.");
        // RequireCode throws before either write, so a malformed code leaves both settings as they
        // were.
        if (code is not null) await objects.SetCodeAsync(id, SlowHash.Hash(ObjectEndpoints.RequireCode(code), options.CodeIterations), me.Id);
        if (othersCanAdd is { } v) await objects.SetOthersCanAddAsync(id, v);
        return Results.NoContent();
    }
}
