/*
 * Runs an in-process Kestrel server so client tests can check what really went over the wire.
 * StartAsync builds and starts it; a request is then read to its end, queued in Received and only
 * after that handed to Respond, which a test may replace between calls. DisposeAsync shuts the
 * server down.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Troveline.Client.Tests.Net;

/// <summary>A real HTTP server on loopback that records every request and answers as the test says.</summary>
public sealed class RecordingServer : IAsyncDisposable
{
    public sealed record Request(string Method, string PathAndQuery, Dictionary<string, string> Headers, byte[] Body);

    private readonly WebApplication _app;

    private RecordingServer(WebApplication app) => _app = app;

    public ConcurrentQueue<Request> Received { get; } = new();

    /// <summary>Answers every request; the default is 200 with an empty body.</summary>
    public Func<HttpContext, Task> Respond { get; set; } = _ => Task.CompletedTask;

    public string BaseAddress { get; private set; } = "";

    /// <summary>
    /// Throws when nothing has arrived, so await the client call before reading it.
    /// </summary>
    public Request Last => Received.Last();

    public static async Task<RecordingServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o =>
        {
            // Port 0 lets the system pick a free port, so servers running side by side don't
            // collide.
            o.Listen(IPAddress.Loopback, 0);
            // Lifts Kestrel's default body limit, which would otherwise refuse large uploads
            // before they are recorded.
            o.Limits.MaxRequestBodySize = null;
        });
        var app = builder.Build();
        var server = new RecordingServer(app);
        app.Run(async ctx =>
        {
            using var ms = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(ms);
            var headers = ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            // Queued before Respond runs, so a request is visible even while its responder is
            // still waiting.
            server.Received.Enqueue(new Request(ctx.Request.Method, ctx.Request.Path + ctx.Request.QueryString, headers, ms.ToArray()));
            await server.Respond(ctx);
        });
        await app.StartAsync();
        // The chosen port is known only once the app has started.
        server.BaseAddress = app.Urls.First().TrimEnd('/');
        return server;
    }

    /// <summary>A responder writing a status and a body with the given content type.</summary>
    public static Func<HttpContext, Task> Reply(int status, string body = "", string contentType = "application/json") => async ctx =>
    {
        ctx.Response.StatusCode = status;
        // With an empty body the content type is left unset and only the status is sent.
        if (body.Length > 0)
        {
            ctx.Response.ContentType = contentType;
            await ctx.Response.WriteAsync(body);
        }
    };

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}
