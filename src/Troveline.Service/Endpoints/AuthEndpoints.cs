using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Troveline.Service.Auth;
using Troveline.Service.Dtos;
using Troveline.Service.Http;
using Troveline.Service.Rules;
using Troveline.Service.Storage;

namespace Troveline.Service.Endpoints;

/// <summary>Sign-in and registration. Both ignore any Authorization header the app still sends.</summary>
public sealed class AuthEndpoints : IEndpointModule
{
    public static readonly TimeSpan TokenLife = TimeSpan.FromDays(30);

    // Verified against when the name is unknown, so a miss costs as long as a wrong password.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> Decoys = new();

    public void Map(IEndpointRouteBuilder app)
    {
        var g = app.MapGroup("/api/auth");
        g.MapPost("/login", Login);
        g.MapPost("/register", Register).RequireRateLimiting(RateLimits.Register);
    }

    private static async Task<IResult> Login(HttpContext ctx, IAccountStore accounts, IThrottleStore throttles, ServiceOptions options, TimeProvider time)
    {
        var body = await JsonBody.ReadAsync(ctx.Request);
        var name = body.RequiredString("username").Trim();
        var password = body.RequiredString("password");
        var limits = options.Limits;
        var now = time.Ms();
        var nameKey = name.ToLowerInvariant();
        var counters = AttemptLimits.LoginCounters(limits, nameKey, RateLimits.Address(ctx), now);
        // The slot is taken before the slow hash, so parallel guesses cannot all pass one count.
        if (await throttles.TryTakeAsync(now, [], counters) is not null) throw ApiError.Throttled(limits.LoginWindow);
        var delay = AttemptLimits.LoginDelay(limits, await throttles.CountAsync(AttemptLimits.LoginName, nameKey, counters[^1].Since) - 1);
        if (delay > TimeSpan.Zero) await Task.Delay(delay, ctx.RequestAborted);

        var account = name.Length <= Credentials.MaxName && password.Length <= Credentials.MaxPassword ? await accounts.FindByNameAsync(name) : null;
        var ok = SlowHash.Verify(password, account?.PasswordHash ?? Decoys.GetOrAdd(options.PasswordIterations, n => SlowHash.Hash(Secrets.NewToken(), n))) && account is not null;
        if (!ok) throw new ApiError(401, "invalid_credentials", "Wrong username or password.");
        // A right password was no failure: give the slots back, and end the run of failures from here.
        foreach (var c in counters) await throttles.ReleaseAsync(c.Kind, c.Key, now);
        await throttles.ClearAsync(counters[0].Kind, counters[0].Key);
        if (account!.Disabled)
            throw new ApiError(403, "account_disabled", "This account has been disabled. Contact the person who runs Troveline.");
        return Results.Ok(await Issue(account, accounts, time));
    }

    private static async Task<IResult> Register(HttpContext ctx, IAccountStore accounts, ServiceOptions options, TimeProvider time)
    {
        var body = await JsonBody.ReadAsync(ctx.Request);
        var name = body.RequiredString("username").Trim();
        var password = body.RequiredString("password");
        Credentials.CheckNew(name, password);
        if (await accounts.FindByNameAsync(name) is not null) throw Taken();
        var account = new AccountRow(Secrets.NewId(), name, SlowHash.Hash(password, options.PasswordIterations), time.Ms(), false);
        if (!await accounts.TryCreateAsync(account)) throw Taken();
        return Results.Ok(await Issue(account, accounts, time));
    }

    private static ApiError Taken() => new(409, "username_taken", "That username is taken.");

    private static async Task<AuthResponse> Issue(AccountRow account, IAccountStore accounts, TimeProvider time)
    {
        var token = Secrets.NewToken();
        var now = time.Ms();
        var expires = now + (long)TokenLife.TotalMilliseconds;
        await accounts.AddTokenAsync(Secrets.Hash(token), account.Id, now, expires);
        return new AuthResponse(token, Clock.At(expires), new AccountDto(account.Id, account.Username));
    }
}
