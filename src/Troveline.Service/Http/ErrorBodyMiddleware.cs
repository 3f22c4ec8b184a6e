/*
 * Wraps the rest of the request pipeline and answers its failures with one JSON error body.
 * Exceptions are matched from the most specific clause to the catch-all, so moving a clause
 * changes the status a client gets and whether the failure is logged or counted. Bare error
 * statuses that come back without an exception are given a body too. Both routes end in
 * WriteAsync, which replaces the reply only while none of it has been sent.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Troveline.Service.Http;

/// <summary>The one place that turns failures into the error body. Bad input never becomes a 500, and no
/// stack trace or exception text reaches the client.</summary>
public sealed class ErrorBodyMiddleware
{
    private readonly RequestDelegate _next;
    private readonly ILogger<ErrorBodyMiddleware> _log;
    private readonly Storage.StoreOutages _outages;
    private readonly ServiceMetrics _metrics;

    public ErrorBodyMiddleware(RequestDelegate next, ILogger<ErrorBodyMiddleware> log, Storage.StoreOutages outages, ServiceMetrics metrics)
    {
        _next = next;
        _log = log;
        _outages = outages;
        _metrics = metrics;
    }

    public async Task InvokeAsync(HttpContext ctx)
    {
        try
        {
            await _next(ctx);
            // A handler that set a length or content type has made its own reply, which is kept.
            // Bare statuses not listed below, such as 401, also pass unchanged.
            if (ctx.Response.HasStarted || ctx.Response.ContentLength > 0 || ctx.Response.ContentType is not null) return;
            // Routing and framework refusals arrive with a bare status: give them the body too.
            switch (ctx.Response.StatusCode)
            {
                case 404: await WriteAsync(ctx, ApiError.NotFound("There is no such address on this service.")); break;
                case 405: await WriteAsync(ctx, new ApiError(405, "bad_request", "That method isn't allowed here.")); break;
                case 413: await WriteAsync(ctx, ApiError.TooLarge()); break;
                case 415: await WriteAsync(ctx, new ApiError(415, "unsupported_type", "Send the body as JSON.")); break;
                case 400: await WriteAsync(ctx, ApiError.BadRequest("The request couldn't be read.")); break;
            }
        }
        catch (ApiError e)
        {
            await WriteAsync(ctx, e);
        }
        catch (BadHttpRequestException e)
        {
            // A 4xx status is kept, so 408 stays 408; anything outside that range becomes 400.
            await WriteAsync(ctx, e.StatusCode == 413
                ? ApiError.TooLarge()
                : new ApiError(e.StatusCode is >= 400 and < 500 ? e.StatusCode : 400, "bad_request", "The request couldn't be read."));
        }
        catch (JsonException)
        {
            await WriteAsync(ctx, ApiError.BadRequest("The body isn't valid JSON."));
        }
        catch (Exception e) when (Files.StorageFull.Is(e))
        {
            // Tested ahead of the outages and the catch-all, so a full disk, even as an inner
            // exception, is answered with 507.
            _log.LogError("Out of disk space in {Method} {Path}", RequestLogMiddleware.Escape(ctx.Request.Method), RequestLogMiddleware.Escape(ctx.Request.Path.Value));
            await WriteAsync(ctx, Files.StorageFull.Error());
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nobody is left to answer.
        }
        catch (Exception e) when (_outages.RefusalFor(e) is { } refusal)
        {
            // Overload or an outage: logged once per outage by the outages themselves, counted here.
            _metrics.StoreError(refusal.Code);
            await WriteAsync(ctx, refusal);
        }
        catch (Exception e)
        {
            _metrics.StoreError("error");
            _log.LogError(e, "Unhandled failure in {Method} {Path}", RequestLogMiddleware.Escape(ctx.Request.Method), RequestLogMiddleware.Escape(ctx.Request.Path.Value));
            // The client gets fixed text; the exception itself goes only to the log.
            await WriteAsync(ctx, new ApiError(500, "error", "Something went wrong on the server. Try again later."));
        }
    }

    private static readonly TimeSpan DefaultRetryAfter = TimeSpan.FromMinutes(1);

    public static async Task WriteAsync(HttpContext ctx, ApiError e)
    {
        // Status and headers can no longer change once the reply has begun, so the error is
        // dropped and the partial reply stands.
        if (ctx.Response.HasStarted) return;
        // Routing's 405 names the methods the address does take; the body replaces the reply, not that.
        var allow = ctx.Response.Headers.Allow;
        // Clears headers as well as status and body, which is why Allow had to be read beforehand.
        ctx.Response.Clear();
        ctx.Response.StatusCode = e.Status;
        if (e.Status == 405 && allow.Count > 0) ctx.Response.Headers.Allow = allow;
        // Rounds up to whole seconds and sends at least 1: 1.5 s gives 2, zero gives 1, and no
        // value gives 60.
        if (e.Status is 429 or 503)
            ctx.Response.Headers.RetryAfter = Math.Max(1, (long)Math.Ceiling((e.RetryAfter ?? DefaultRetryAfter).TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await JsonSerializer.SerializeAsync(ctx.Response.Body,
            new ErrorBody(e.Code, e.Message, e.Detail), ApiJson.Options, ctx.RequestAborted);
    }
}
