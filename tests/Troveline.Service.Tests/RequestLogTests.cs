/*
 * Plays a session that uses a hidden locker, with the log captured in memory, then searches the
 * joined lines for what must and must not be in them. Host attaches the CapturingLogger, and Texts
 * supplies the spellings of a coordinate to look for.
 */
using Microsoft.Extensions.Logging;
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests;

public class RequestLogTests : IClassFixture<RequestLogTests.Host>
{
    public sealed class Host : ServiceFixture
    {
        /// <summary>
        /// Property initialisers run before the base constructor, so the logger exists whenever the
        /// base class calls Configure.
        /// </summary>
        public CapturingLogger Log { get; } = new();

        protected override void Configure(ServiceOptions o) => o.ConfigureLogging = b =>
        {
            // The lowest level lets the most detailed lines through, so a secret written only
            // there is found as well.
            b.SetMinimumLevel(LogLevel.Trace);
            b.AddProvider(Log);
        };
    }

    private readonly Host _f;

    public RequestLogTests(Host f) => _f = f;

    /// <summary>How a position could be written: full precision, and rounded to 4-6 places (11 m down to 0.1 m).</summary>
    public static IEnumerable<string> Texts(double degrees) =>
        new[] { degrees.ToString("R", System.Globalization.CultureInfo.InvariantCulture) }
            .Concat(new[] { 4, 5, 6 }.Select(d => Math.Round(degrees, d).ToString("F" + d, System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public async Task The_whole_log_of_a_session_with_hidden_things_holds_no_secret_and_no_position()
    {
        var u = await _f.User();
        var ws = await World.Workspace(u);
        var (lat, lon) = ServiceFixture.At(3.7, 211);
        var id = await World.Place(u, ws, lat, lon, code: "7531", locationMode: "hidden");
        var near = (await u.Get("/api/nearby?" + Api.FixQuery(lat, lon))).Ok()["objects"];
        // Proves that the session really met the hidden thing before the log is searched.
        Assert.Contains(near.EnumerateArray(), o => o.GetProperty("id").GetString() == id);
        var session = (await u.Post($"/api/lockers/{id}/open", World.Open(lat, lon, "7531"))).Ok()["session"].GetString()!;
        (await u.Post($"/api/lockers/{id}/open", World.Open(lat + 0.01, lon, "0000"))).Fails(403, "implausible_location");
        // The session goes out once as a header here and once in the query string below, so both
        // routes into the log are covered.
        await u.Get($"/api/objects/{id}/items?" + Api.FixQuery(lat, lon), new Dictionary<string, string> { ["X-Locker-Session"] = session });
        await u.Get($"/api/items/nothing/content?{Api.FixQuery(lat, lon)}&s={Uri.EscapeDataString(session)}&t=view-capability");
        await u.Get($"/api/nowhere/{Uri.EscapeDataString("\u001b[2J\r\nforged")}");
        (await _f.Anonymous.Post("/api/auth/login", new { username = u.Username, password = "password1" })).Ok();

        var all = string.Join("\n", _f.Log.Lines);
        // These positive checks come first because an empty log would pass all the negative ones.
        Assert.Contains("/api/lockers/" + id + "/open", all);
        // Query names are logged without their values, which keeps positions and session out while
        // the request stays recognisable.
        Assert.Contains("/api/items/nothing/content?lat&lon&acc&mock&s&t", all);
        Assert.Contains("\\u001b[2J\\u000d\\u000aforged", all);
        Assert.DoesNotContain('\u001b', all);
        foreach (var secret in new[] { u.Token!, session, "view-capability", "password1", "7531" }.Concat(Texts(lat)).Concat(Texts(lon)))
            Assert.DoesNotContain(secret, all);
    }
}
