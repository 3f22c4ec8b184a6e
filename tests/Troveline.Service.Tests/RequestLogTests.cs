using Microsoft.Extensions.Logging;
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests;

public class RequestLogTests : IClassFixture<RequestLogTests.Host>
{
    public sealed class Host : ServiceFixture
    {
        public CapturingLogger Log { get; } = new();

        protected override void Configure(ServiceOptions o) => o.ConfigureLogging = b =>
        {
            b.SetMinimumLevel(LogLevel.Trace);
            b.AddProvider(Log);
        };
    }

    private readonly Host _f;

    public RequestLogTests(Host f) => _f = f;

    [Fact]
    public async Task Logs_name_requests_but_never_tokens_sessions_or_capabilities()
    {
        var u = await _f.User();
        var ws = await World.Workspace(u);
        var (lat, lon) = ServiceFixture.At(3);
        var id = await World.Place(u, ws, lat, lon, code: "7531");
        var session = (await u.Post($"/api/lockers/{id}/open", World.Open(lat, lon, "7531"))).Ok()["session"].GetString()!;
        await u.Get($"/api/objects/{id}/items?" + Api.FixQuery(lat, lon), new Dictionary<string, string> { ["X-Locker-Session"] = session });
        await u.Get($"/api/items/nothing/content?{Api.FixQuery(lat, lon)}&s={Uri.EscapeDataString(session)}&t=view-capability");
        (await _f.Anonymous.Post("/api/auth/login", new { username = u.Username, password = "password1" })).Ok();

        var all = string.Join("\n", _f.Log.Lines);
        Assert.Contains("/api/lockers/" + id + "/open", all);
        Assert.Contains("s=***", all);
        foreach (var secret in new[] { u.Token!, session, "view-capability", "password1", "7531" })
            Assert.DoesNotContain(secret, all);
    }
}
