using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Xunit;

namespace Troveline.Testing.Web;

/// <summary>A few pages on loopback for the web view tests: a page that turns blue when clicked, one whose script
/// paints it green, one reporting which powers its script has, and an error status.</summary>
public sealed class TestPages : IAsyncLifetime
{
    private WebApplication? _app;

    public string Base { get; private set; } = "";

    public const string Tap = """
        <!doctype html><meta name=viewport content="width=device-width">
        <style>html,body{margin:0;height:100%;background:#d02020}</style>
        <body onclick="document.body.style.background='#2040d0'"></body>
        """;

    public const string Green = """
        <!doctype html><meta name=viewport content="width=device-width">
        <style>html,body{margin:0;height:100%;background:#d02020}</style>
        <body><script>document.body.style.background='#20b040'</script></body>
        """;

    // A text field over the top half; the page turns green once it reads "hi!", blue when it reads "hi!.".
    public const string Field = """
        <!doctype html><meta name=viewport content="width=device-width">
        <style>html,body{margin:0;height:100%;background:#d02020}input{width:100%;height:50%;font-size:40px}</style>
        <body><input oninput="document.body.style.background = this.value === 'hi!' ? '#20b040' : this.value === 'hi!.' ? '#2040d0' : '#d02020'"></body>
        """;

    // Never still: a strip along the bottom changes colour 20 times a second.
    public const string Busy = """
        <!doctype html><meta name=viewport content="width=device-width">
        <style>html,body{margin:0;height:100%;background:#d02020}#strip{position:fixed;left:0;right:0;bottom:0;height:4%}</style>
        <body><div id=strip></div><script>
        let tick = 0;
        setInterval(() => { document.getElementById('strip').style.background = ++tick % 2 ? '#000' : '#fff' }, 50);
        </script></body>
        """;

    // A text field; once its text ends in "!" the page turns green when it reads what "?want=" asks for, else yellow.
    public const string Want = """
        <!doctype html><meta name=viewport content="width=device-width">
        <style>html,body{margin:0;height:100%;background:#d02020}input{width:100%;height:50%;font-size:40px}</style>
        <body><input oninput="const want = new URLSearchParams(location.search).get('want');
          document.body.style.background = !this.value.endsWith('!') ? '#d02020' : this.value === want ? '#20b040' : '#d0d020'"></body>
        """;

    // Green only when the page's script finds every door closed: no storage, no databases, no position, no popups;
    // then a click (a gesture, which the popup blocker lets through) turns it blue only when no window opens.
    public const string Closed = """
        <!doctype html><meta name=viewport content="width=device-width">
        <style>html,body{margin:0;height:100%;background:#d02020}</style>
        <body onclick="const w = window.open('/tap'); setTimeout(() => document.body.style.background = !w || w.closed ? '#2040d0' : '#d0d020', 800)"><script>
        let storage = false; try { localStorage.setItem('k', 'v'); storage = true } catch (e) {}
        let session = false; try { sessionStorage.setItem('k', 'v'); session = true } catch (e) {}
        const db = typeof indexedDB !== 'undefined' && indexedDB !== undefined;
        const popup = window.open('about:blank') != null;
        navigator.geolocation.getCurrentPosition(
          () => { document.body.style.background = '#d0d020' },
          (e) => { if (e.code === 1 && !storage && !session && !db && !popup) document.body.style.background = '#20b040' });
        </script></body>
        """;

    public async Task InitializeAsync()
    {
        var b = WebApplication.CreateSlimBuilder();
        b.WebHost.UseUrls("http://127.0.0.1:0");
        b.Logging.ClearProviders();
        _app = b.Build();
        _app.MapGet("/tap", () => Results.Content(Tap, "text/html"));
        _app.MapGet("/green", () => Results.Content(Green, "text/html"));
        _app.MapGet("/field", () => Results.Content(Field, "text/html"));
        _app.MapGet("/busy", () => Results.Content(Busy, "text/html"));
        _app.MapGet("/want", () => Results.Content(Want, "text/html"));
        _app.MapGet("/closed", () => Results.Content(Closed, "text/html"));
        _app.MapGet("/sandboxed", (HttpContext http) =>
        {
            // A page in a sandbox of its own origin: the browser gives it a renderer of its own.
            http.Response.Headers.ContentSecurityPolicy = "sandbox allow-scripts";
            return Results.Content(Green, "text/html");
        });
        _app.MapGet("/missing", () => Results.Content("<!doctype html><p>not here</p>", "text/html", statusCode: 404));
        await _app.StartAsync();
        Base = _app.Urls.First().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        if (_app != null) await _app.DisposeAsync();
    }
}
