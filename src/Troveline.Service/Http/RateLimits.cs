using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Troveline.Service.Auth;

namespace Troveline.Service.Http;

/// <summary>Request-rate limits. Policies by name for endpoints to opt into (<c>RequireRateLimiting(name)</c>), counted
/// in the database so that they hold across instances; every request also passes a generous per-caller limit kept in
/// each instance's memory (an abuse brake, not a promise). Counted failures (wrong codes, failed sign-ins) are separate
/// and persistent: see the throttle rules. Enforced by <see cref="RateLimitGate"/>.</summary>
public static class RateLimits
{
    public const string Register = "register";
    public const string Join = "join";
    public const string Report = "report";
    public const string Place = "place";
    public const string CreateWorkspace = "create-workspace";

    public static void Add(IServiceCollection services, ServiceLimits limits) =>
        services.AddSingleton(new RateLimitGate.Policies(new Dictionary<string, RateLimitGate.Policy>
        {
            [Register] = new(Address, limits.RegistrationsPerHour, TimeSpan.FromHours(1)),
            [Join] = new(Caller, limits.JoinsPerHour, TimeSpan.FromHours(1)),
            [Report] = new(Caller, limits.ReportsPerDay, TimeSpan.FromDays(1)),
            [Place] = new(Caller, limits.PlacementsPerDay, TimeSpan.FromDays(1)),
            [CreateWorkspace] = new(Caller, limits.WorkspacesPerHour, TimeSpan.FromHours(1)),
        }, new RateLimitGate.Policy(Caller, limits.RequestsPerMinute, TimeSpan.FromMinutes(1))));

    /// <summary>The caller's key: its account when it sends a valid token (signing in again gives no fresh
    /// allowance), else its address.</summary>
    public static string Caller(HttpContext ctx) =>
        CurrentAccount.Find(ctx) is { } account ? "a:" + account.Id : Address(ctx);

    public static string Address(HttpContext ctx) => "ip:" + (ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown");
}
