using System.Diagnostics;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Troveline.Service.Http;

/// <summary>One line per request: method, path, query with secrets masked, status, time. Headers are never
/// logged, so neither the bearer token nor X-Locker-Session can leak here.</summary>
public sealed class RequestLogMiddleware
{
    /// <summary>Query keys that carry capabilities (locker session, viewing token).</summary>
    private static readonly HashSet<string> Secret = new(StringComparer.OrdinalIgnoreCase) { "s", "t", "token", "session", "code" };

    private readonly RequestDelegate _next;
    private readonly ILogger<RequestLogMiddleware> _log;

    public RequestLogMiddleware(RequestDelegate next, ILogger<RequestLogMiddleware> log)
    {
        _next = next;
        _log = log;
    }

    public async Task InvokeAsync(HttpContext ctx)
    {
        var started = Stopwatch.GetTimestamp();
        try { await _next(ctx); }
        finally
        {
            if (_log.IsEnabled(LogLevel.Information))
                _log.LogInformation("{Method} {Path}{Query} -> {Status} in {Ms:0.0} ms", ctx.Request.Method,
                    ctx.Request.Path.Value, Mask(ctx.Request.Query), ctx.Response.StatusCode,
                    Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
    }

    public static string Mask(IQueryCollection query)
    {
        if (query.Count == 0) return "";
        var sb = new StringBuilder("?");
        foreach (var (key, values) in query)
        {
            if (sb.Length > 1) sb.Append('&');
            sb.Append(key).Append('=').Append(Secret.Contains(key) ? "***" : values.ToString());
        }
        return sb.ToString();
    }
}
