using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Troveline.Service.Http;

/// <summary>For the operator's load balancer and monitoring: /health/live (the process answers), /health/ready
/// (the database and the file store answer and the start-up steps are done: send it requests) and /metrics in
/// Prometheus's text format. None of them shows anything of anyone's data; keep them off the public address.</summary>
public sealed class HealthEndpoints : IEndpointModule
{
    public void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/health/live", () => Results.Ok(new { status = "live" }));
        app.MapGet("/health/ready", Ready);
        app.MapGet("/metrics", Metrics);
    }

    private static async Task<IResult> Ready(HttpContext ctx, HealthProbe probe, ServiceStartup startup)
    {
        var (database, files) = await probe.CheckAsync(ctx.RequestAborted);
        if (database && files && startup.Done) return Results.Ok(new { status = "ready", database = "ok", files = "ok" });
        var detail = new { database = database ? "ok" : "down", files = files ? "ok" : "down", started = startup.Done };
        throw new ApiError(503, "unavailable", "Troveline can't reach its storage right now. Try again in a moment.", detail,
            Storage.StoreOutages.DownRetry);
    }

    private static async Task Metrics(HttpContext ctx, ServiceMetrics metrics)
    {
        ctx.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
        await metrics.Registry.CollectAndExportAsTextAsync(ctx.Response.Body, ctx.RequestAborted);
    }
}
