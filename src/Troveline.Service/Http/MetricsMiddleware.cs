using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Troveline.Service.Http;

/// <summary>Counts every answered request under its route pattern (never the path itself: paths carry ids).</summary>
public sealed class MetricsMiddleware(RequestDelegate next, ServiceMetrics metrics)
{
    public async Task InvokeAsync(HttpContext ctx)
    {
        var start = Stopwatch.GetTimestamp();
        try
        {
            await next(ctx);
        }
        finally
        {
            // A group's own route ends in "/" ("/api/me/"); it is counted as the address the client calls.
            var pattern = (ctx.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText;
            var endpoint = pattern is null ? "unmatched" : pattern.Length > 1 ? pattern.TrimEnd('/') : pattern;
            metrics.Served(endpoint, ctx.Request.Method, ctx.Response.StatusCode, Stopwatch.GetElapsedTime(start));
        }
    }
}
