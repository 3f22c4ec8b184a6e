using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Troveline.Service.Auth;

namespace Troveline.Service.Http;

/// <summary>Request-rate limits. Policies by name for endpoints to opt into (<c>RequireRateLimiting(name)</c>), counted
/// in the database so that they hold across instances; every request also passes a generous per-caller limit kept in
/// each instance's memory (an abuse brake, not a promise). Counted failures (wrong codes, failed sign-ins) are separate
/// and persistent: see the throttle rules. A concurrency limit keeps each instance at its capacity. Enforced by
/// <see cref="RateLimitGate"/>.</summary>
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
        }, new RateLimitGate.Policy(Caller, limits.RequestsPerMinute, TimeSpan.FromMinutes(1)),
        new ConcurrencyLimiter(new ConcurrencyLimiterOptions
        {
            PermitLimit = Math.Max(1, limits.ConcurrentRequests),
            QueueLimit = Math.Max(1, limits.ConcurrentRequests),
            QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
        }), Streams));

    /// <summary>The caller's key: its account when it sends a valid token (signing in again gives no fresh
    /// allowance), else its address.</summary>
    public static string Caller(HttpContext ctx) =>
        CurrentAccount.Find(ctx) is { } account ? "a:" + account.Id : Address(ctx);

    // Uploads and file downloads take as long as the network does; health checks and metrics must answer when full.
    private static bool Streams(HttpContext ctx) =>
        ctx.Request.HasFormContentType
        || (HttpMethods.IsGet(ctx.Request.Method) && ctx.Request.Path.Value is { } path && (path.EndsWith("/content", StringComparison.Ordinal)
            || path.StartsWith("/api/pages/", StringComparison.Ordinal)))
        || ctx.Request.Path.StartsWithSegments("/health") || ctx.Request.Path.StartsWithSegments("/metrics");

    public static string Address(HttpContext ctx) => "ip:" + (ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown");
}
