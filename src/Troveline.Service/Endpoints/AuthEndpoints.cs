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

    /// <summary>A device that has not signed in for this long counts as new again.</summary>
    public static readonly TimeSpan DeviceLife = TimeSpan.FromDays(180);

    // Verified against when the name is unknown, so a miss costs as long as a wrong password.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> Decoys = new();

    public void Map(IEndpointRouteBuilder app)
    {
        var g = app.MapGroup("/api/auth");
        g.MapPost("/login", Login);
        // Registration is limited by a route policy, while Login counts attempts itself because it
        // must hand slots back after a right password.
        g.MapPost("/register", Register).RequireRateLimiting(RateLimits.Register);
    }

    private static async Task<IResult> Login(HttpContext ctx, IAccountStore accounts, IDeviceTokenStore devices, IThrottleStore throttles,
        ServiceOptions options, TimeProvider time)
    {
        var body = await JsonBody.ReadAsync(ctx.Request);
        var name = body.RequiredString("username").Trim();
        var password = body.RequiredString("password");
        var device = body.OptionalString("device");
        var limits = options.Limits;
        var now = time.Ms();
        var nameKey = name.ToLowerInvariant();
        var account = name.Length <= Credentials.MaxName && password.Length <= Credentials.MaxPassword ? await accounts.FindByNameAsync(name) : null;

        // A device token of this very account (the device signed in before) spares the sign-in what strangers
        // guessing at the name cause: the slowdown, the address's limit and the name's ceiling. It is good for a few
        // wrong passwords only; after those it is revoked and the device counts as new.
        var deviceHash = device is { Length: > 0 and <= 100 } ? Secrets.Hash(device) : null;
        var trusted = deviceHash is not null && account is not null && await devices.AccountOfAsync(deviceHash, now) == account.Id;
        ThrottleCounter[] counters = [];
        if (trusted)
        {
            counters = [AttemptLimits.DeviceCounter(limits, deviceHash!, now)];
            if (await throttles.TryTakeAsync(now, [], counters) is not null)
            {
                await devices.RemoveAsync(deviceHash!);
                trusted = false;
            }
        }
        if (!trusted)
        {
            counters = AttemptLimits.LoginCounters(limits, nameKey, RateLimits.Address(ctx), now);
            // The slot is taken before the slow hash, so parallel guesses cannot all pass one count.
            var refused = await throttles.TryTakeAsync(now, [], counters);
            if (refused == AttemptLimits.LoginName)
                throw new ApiError(429, "throttled", "Too many wrong passwords for this name. Sign in on a device you signed in on before, or try again in an hour.",
                    retryAfter: limits.LoginCeilingWindow);
            if (refused is not null) throw ApiError.Throttled(limits.LoginWindow);
            var failures = await throttles.CountAsync(AttemptLimits.LoginName, nameKey, now - (long)limits.LoginWindow.TotalMilliseconds) - 1;
            var delay = AttemptLimits.LoginDelay(limits, failures);
            if (delay > TimeSpan.Zero) await options.SignInPause(delay, ctx.RequestAborted);
        }

        var ok = SlowHash.Verify(password, account?.PasswordHash ?? Decoys.GetOrAdd(options.PasswordIterations, n => SlowHash.Hash(Secrets.NewToken(), n))) && account is not null;
        if (!ok)
        {
            foreach (var c in counters) await throttles.FailAsync(c.Kind, c.Key, now);
            throw new ApiError(401, "invalid_credentials", "Wrong username or password.");
        }
        // A right password was no failure: give the slots back, and end the run of failures from here.
        await throttles.SucceedAsync(counters, clear: counters[0], now);
        if (account!.Disabled)
            throw new ApiError(403, "account_disabled", "This account has been disabled. Contact the person who runs Troveline.");
        // The device's token is traded for a new one at every sign-in.
        if (trusted) await devices.RemoveAsync(deviceHash!);
        return Results.Ok(await Issue(account, accounts, devices, time));
    }

    private static async Task<IResult> Register(HttpContext ctx, IAccountStore accounts, IDeviceTokenStore devices, ServiceOptions options, TimeProvider time)
    {
        var body = await JsonBody.ReadAsync(ctx.Request);
        var name = body.RequiredString("username").Trim();
        var password = body.RequiredString("password");
        Credentials.CheckNew(name, password);
        if (await accounts.FindByNameAsync(name) is not null) throw Taken();
        var account = new AccountRow(Secrets.NewId(), name, SlowHash.Hash(password, options.PasswordIterations), time.Ms(), false);
        if (!await accounts.TryCreateAsync(account)) throw Taken();
        return Results.Ok(await Issue(account, accounts, devices, time));
    }

    private static ApiError Taken() => new(409, "username_taken", "That username is taken.");

    private static async Task<AuthResponse> Issue(AccountRow account, IAccountStore accounts, IDeviceTokenStore devices, TimeProvider time)
    {
        var token = Secrets.NewToken();
        var device = Secrets.NewToken();
        var now = time.Ms();
        var expires = now + (long)TokenLife.TotalMilliseconds;
        await accounts.AddTokenAsync(Secrets.Hash(token), account.Id, now, expires);
        await devices.AddAsync(Secrets.Hash(device), account.Id, now, now + (long)DeviceLife.TotalMilliseconds);
        return new AuthResponse(token, Clock.At(expires), new AccountDto(account.Id, account.Username), device);
    }
}
