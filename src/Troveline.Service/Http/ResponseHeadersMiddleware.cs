using Microsoft.AspNetCore.Http;

namespace Troveline.Service.Http;

/// <summary>Headers every reply needs: JSON is never sniffed as something else nor kept by a cache (sign-in
/// replies carry tokens), and over HTTPS the browser is told to stay on HTTPS.</summary>
public sealed class ResponseHeadersMiddleware
{
    private readonly RequestDelegate _next;

    public ResponseHeadersMiddleware(RequestDelegate next) => _next = next;

    public Task InvokeAsync(HttpContext ctx)
    {
        ctx.Response.OnStarting(static state =>
        {
            var ctx = (HttpContext)state;
            var h = ctx.Response.Headers;
            if (ctx.Response.ContentType?.StartsWith("application/json", StringComparison.OrdinalIgnoreCase) == true)
            {
                h.XContentTypeOptions = "nosniff";
                h.CacheControl = "no-store";
            }
            if (ctx.Request.IsHttps) h.StrictTransportSecurity = "max-age=31536000";
            return Task.CompletedTask;
        }, ctx);
        return _next(ctx);
    }
}
