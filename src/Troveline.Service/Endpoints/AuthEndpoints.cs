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
        var since = now - (long)limits.LoginWindow.TotalMilliseconds;
        var nameKey = name.ToLowerInvariant();
        var address = RateLimits.Address(ctx);
        if (throttles.Count("login_name", nameKey, since) >= limits.LoginFailuresPerName
            || throttles.Count("login_address", address, since) >= limits.LoginFailuresPerAddress)
            throw ApiError.Throttled();

        var account = name.Length <= Credentials.MaxName && password.Length <= Credentials.MaxPassword ? accounts.FindByName(name) : null;
        var ok = SlowHash.Verify(password, account?.PasswordHash ?? Decoys.GetOrAdd(options.PasswordIterations, n => SlowHash.Hash(Secrets.NewToken(), n))) && account is not null;
        if (!ok)
        {
            throttles.Record("login_name", nameKey, now);
            throttles.Record("login_address", address, now);
            throw new ApiError(401, "invalid_credentials", "Wrong username or password.");
        }
        if (account!.Disabled)
            throw new ApiError(403, "account_disabled", "This account has been disabled. Contact the person who runs Troveline.");
        throttles.Clear("login_name", nameKey);
        return Results.Ok(Issue(account, accounts, time));
    }

    private static async Task<IResult> Register(HttpContext ctx, IAccountStore accounts, ServiceOptions options, TimeProvider time)
    {
        var body = await JsonBody.ReadAsync(ctx.Request);
        var name = body.RequiredString("username").Trim();
        var password = body.RequiredString("password");
        Credentials.CheckNew(name, password);
        if (accounts.FindByName(name) is not null) throw Taken();
        var account = new AccountRow(Secrets.NewId(), name, SlowHash.Hash(password, options.PasswordIterations), time.Ms(), false);
        if (!accounts.TryCreate(account)) throw Taken();
        return Results.Ok(Issue(account, accounts, time));
    }

    private static ApiError Taken() => new(409, "username_taken", "That username is taken.");

    private static AuthResponse Issue(AccountRow account, IAccountStore accounts, TimeProvider time)
    {
        var token = Secrets.NewToken();
        var now = time.Ms();
        var expires = now + (long)TokenLife.TotalMilliseconds;
        accounts.AddToken(Secrets.Hash(token), account.Id, now, expires);
        return new AuthResponse(token, Clock.At(expires), new AccountDto(account.Id, account.Username));
    }
}
