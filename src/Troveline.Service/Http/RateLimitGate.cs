using System.Collections.Concurrent;
using System.Diagnostics;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Troveline.Service.Storage;

namespace Troveline.Service.Http;

/// <summary>Enforces <see cref="RateLimits"/>: first the per-caller brake (a fixed window per key in this instance's
/// memory), then the instance's concurrency limit for handlers (streams and health pass), then the endpoint's named
/// policy (a sliding window counted in the database). A caller over a limit gets the contract's 429, with Retry-After
/// where the wait is known; a full instance sheds the request with 503. It keeps no clock of its own: ASP.NET Core's rate-limiting middleware
/// runs a 100 ms heartbeat for its partitions, which woke an idle service (the desktop app's embedded one) many times
/// a second; here a window renews when a request finds it over, and old windows go when requests prune them.</summary>
internal sealed class RateLimitGate(RequestDelegate next, RateLimitGate.Policies policies, IThrottleStore store, TimeProvider time)
{
    private const int PruneEvery = 1024;
    private readonly ConcurrentDictionary<string, Window> _windows = new();
    private int _sincePrune;

    /// <summary>How one limit keys its callers, how many requests it allows and over what window.</summary>
    public sealed record Policy(Func<HttpContext, string> Key, int Permits, TimeSpan Window);

    /// <summary>The named policies, the per-caller brake every request passes, and the handlers' concurrency limit
    /// with the requests it does not hold back.</summary>
    public sealed record Policies(IReadOnlyDictionary<string, Policy> Named, Policy Brake, RateLimiter Handlers, Func<HttpContext, bool> Unlimited);

    public async Task InvokeAsync(HttpContext ctx)
    {
        if (Brake(ctx) is { } wait)
        {
            await Refuse(ctx, wait);
            return;
        }
        using var slot = policies.Unlimited(ctx) ? null : await policies.Handlers.AcquireAsync(1, ctx.RequestAborted);
        if (slot is { IsAcquired: false })
        {
            ctx.RequestServices.GetRequiredService<ServiceMetrics>().Shed("concurrency");
            await ErrorBodyMiddleware.WriteAsync(ctx, Storage.StoreOutages.Busy());
            return;
        }
        var name = ctx.GetEndpoint()?.Metadata.GetMetadata<EnableRateLimitingAttribute>()?.PolicyName;
        if (name != null)
        {
            if (!policies.Named.TryGetValue(name, out var policy))
                throw new InvalidOperationException($"The endpoint {ctx.GetEndpoint()?.DisplayName} asks for the rate limit '{name}', which RateLimits does not define.");
            long now = time.Ms();
            var counter = new ThrottleCounter("rate:" + name, policy.Key(ctx), Math.Max(1, policy.Permits), now - (long)policy.Window.TotalMilliseconds);
            // A rate window: the slot counts at once, and a refused caller may come back once a window has passed.
            if (await store.TryTakeAsync(now, [], [counter], pending: false, ctx.RequestAborted) is not null)
            {
                await Refuse(ctx, policy.Window);
                return;
            }
        }
        await next(ctx);
    }

    private static Task Refuse(HttpContext ctx, TimeSpan? retryAfter) => ErrorBodyMiddleware.WriteAsync(ctx, ApiError.Throttled(retryAfter));

    // The wait until the caller's window renews when it is used up; null when the request may pass. On the
    // monotonic clock, as the brake never was a promise to be tested by the service's own time.
    private TimeSpan? Brake(HttpContext ctx)
    {
        var brake = policies.Brake;
        long now = Stopwatch.GetTimestamp();
        long length = (long)(brake.Window.TotalSeconds * Stopwatch.Frequency);
        var window = _windows.GetOrAdd(brake.Key(ctx), _ => new Window(now));
        TimeSpan? wait;
        lock (window)
        {
            if (now - window.Start >= length) (window.Start, window.Count) = (now, 0);
            if (window.Count < Math.Max(1, brake.Permits))
            {
                window.Count++;
                wait = null;
            }
            else wait = TimeSpan.FromSeconds((double)(window.Start + length - now) / Stopwatch.Frequency);
        }
        if (Interlocked.Increment(ref _sincePrune) >= PruneEvery) Prune(now, length);
        return wait;
    }

    // Windows that have run out hold nothing a later request needs.
    private void Prune(long now, long length)
    {
        Interlocked.Exchange(ref _sincePrune, 0);
        foreach (var (key, window) in _windows)
        {
            bool over;
            lock (window) over = now - window.Start >= length;
            if (over) _windows.TryRemove(new KeyValuePair<string, Window>(key, window));
        }
    }

    private sealed class Window(long start)
    {
        public long Start = start;
        public int Count;
    }
}
