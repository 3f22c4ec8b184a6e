using System.Diagnostics;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Troveline.Service.Http;

/// <summary>A line per request: refusals and errors always, everything else only at debug level (under load
/// a line per poll would fill the disk). Headers are never logged, nor query values: they carry capabilities
/// (locker sessions, viewing tokens) and positions, so only the query's names appear.</summary>
public sealed class RequestLogMiddleware
{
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
            var status = ctx.Response.StatusCode;
            var level = status >= 500 ? LogLevel.Error : status >= 400 ? LogLevel.Information : LogLevel.Debug;
            if (_log.IsEnabled(level))
                _log.Log(level, "{Method} {Path}{Query} -> {Status} in {Ms:0.0} ms", Escape(ctx.Request.Method),
                    Escape(ctx.Request.Path.Value), QueryNames(ctx.Request.Query), status,
                    Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
    }

    /// <summary>"?lat&amp;lon&amp;s": the names of the query's values, never the values.</summary>
    public static string QueryNames(IQueryCollection query)
    {
        if (query.Count == 0) return "";
        var sb = new StringBuilder("?");
        foreach (var key in query.Keys)
        {
            if (sb.Length > 1) sb.Append('&');
            sb.Append(Escape(key));
        }
        return sb.ToString();
    }

    /// <summary>Control characters (which a decoded path may hold: escape sequences, line breaks) as \u escapes,
    /// so a request can neither forge log lines nor drive the terminal that shows them.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (!text.Any(IsUnsafe)) return text;
        var sb = new StringBuilder(text.Length + 16);
        foreach (var ch in text)
        {
            if (IsUnsafe(ch)) sb.Append("\\u").Append(((int)ch).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(ch);
        }
        return sb.ToString();
    }

    private static bool IsUnsafe(char ch) => char.IsControl(ch) || ch is '\u2028' or '\u2029' or '\\' || char.IsSurrogate(ch);
}
