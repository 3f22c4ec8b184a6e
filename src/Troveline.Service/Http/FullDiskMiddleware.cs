using Microsoft.AspNetCore.Http;
using Troveline.Service.Files;

namespace Troveline.Service.Http;

/// <summary>A request that meets a full disk releases the disk's reserve and runs once more, so signing in,
/// registering and reading go on (uploads are refused before they start: the reserve is not theirs). Its JSON body
/// is kept in memory for that second run; a failed write rolled back its transaction, so running again is safe.</summary>
public sealed class FullDiskMiddleware
{
    private readonly RequestDelegate _next;
    private readonly DiskReserve _reserve;

    public FullDiskMiddleware(RequestDelegate next, DiskReserve reserve)
    {
        _next = next;
        _reserve = reserve;
    }

    public async Task InvokeAsync(HttpContext ctx)
    {
        _reserve.RestoreWhenDue();
        var upload = ctx.Request.HasFormContentType;
        if (!upload && ctx.Request.ContentLength is null or <= JsonBody.MaxBytes)
            ctx.Request.EnableBuffering(bufferThreshold: JsonBody.MaxBytes, bufferLimit: JsonBody.MaxBytes);
        try
        {
            await _next(ctx);
        }
        catch (Exception e) when (StorageFull.Is(e) && !upload && !ctx.Response.HasStarted && ctx.Request.Body.CanSeek && _reserve.Release())
        {
            ctx.Request.Body.Position = 0;
            ctx.Response.Clear();
            await _next(ctx);
        }
    }
}
