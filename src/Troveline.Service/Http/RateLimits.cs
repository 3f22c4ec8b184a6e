using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Troveline.Service.Auth;

namespace Troveline.Service.Http;

/// <summary>Request-rate limits. Policies by name for endpoints to opt into, counted in the database so that
/// they hold across instances; every request also passes a generous per-caller limit kept in each instance's
/// memory (an abuse brake, not a promise). Counted failures (wrong codes, failed
/// sign-ins) are separate and persistent: see the throttle rules.</summary>
public static class RateLimits
{
    public const string Register = "register";
    public const string Join = "join";
    public const string Report = "report";
    public const string Place = "place";
    public const string CreateWorkspace = "create-workspace";

    public static void Add(IServiceCollection services, ServiceLimits limits)
    {
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = 429;
            // A caller past its allowance learns when to come back; a full instance sheds the request with 503.
            o.OnRejected = (ctx, _) =>
            {
                if (ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after))
                    return new ValueTask(ErrorBodyMiddleware.WriteAsync(ctx.HttpContext, ApiError.Throttled(after)));
                ctx.HttpContext.RequestServices.GetRequiredService<ServiceMetrics>().Shed("concurrency");
                return new ValueTask(ErrorBodyMiddleware.WriteAsync(ctx.HttpContext, Storage.StoreOutages.Busy()));
            };
            var concurrency = new ConcurrencyLimiter(new ConcurrencyLimiterOptions
            {
                PermitLimit = Math.Max(1, limits.ConcurrentRequests),
                QueueLimit = Math.Max(1, limits.ConcurrentRequests),
                QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
            });
            o.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, string>(ctx => Window(Caller(ctx), limits.RequestsPerMinute, TimeSpan.FromMinutes(1))),
                PartitionedRateLimiter.Create<HttpContext, string>(ctx => Streams(ctx)
                    ? RateLimitPartition.GetNoLimiter("streams")
                    : RateLimitPartition.Get("handlers", _ => concurrency)));
            o.AddPolicy(Register, ctx => Shared(ctx, Register, Address(ctx), limits.RegistrationsPerHour, TimeSpan.FromHours(1)));
            o.AddPolicy(Join, ctx => Shared(ctx, Join, Caller(ctx), limits.JoinsPerHour, TimeSpan.FromHours(1)));
            o.AddPolicy(Report, ctx => Shared(ctx, Report, Caller(ctx), limits.ReportsPerDay, TimeSpan.FromDays(1)));
            o.AddPolicy(Place, ctx => Shared(ctx, Place, Caller(ctx), limits.PlacementsPerDay, TimeSpan.FromDays(1)));
            o.AddPolicy(CreateWorkspace, ctx => Shared(ctx, CreateWorkspace, Caller(ctx), limits.WorkspacesPerHour, TimeSpan.FromHours(1)));
        });
    }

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

    // The partition's limiter is made once per key and kept; its counts live in the database.
    private static RateLimitPartition<string> Shared(HttpContext ctx, string policy, string key, int permits, TimeSpan window)
    {
        var services = ctx.RequestServices;
        return RateLimitPartition.Get(key, k => new SharedWindowLimiter(services.GetRequiredService<Storage.IThrottleStore>(),
            services.GetRequiredService<TimeProvider>(), "rate:" + policy, k, permits, window));
    }

    private static RateLimitPartition<string> Window(string key, int permits, TimeSpan window) =>
        RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, permits),
            Window = window,
            QueueLimit = 0,
            AutoReplenishment = true,
        });
}
