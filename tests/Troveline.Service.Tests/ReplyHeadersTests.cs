/*
 * Reads headers from raw HTTP responses, with Send building each request from a method, a path and
 * an optional token and JSON body. The host allows one join and one wrong code, so a second
 * attempt already brings the throttled reply whose Retry-After is checked. Users, workspaces and
 * lockers are prepared through the shared helpers.
 */
using System.Net.Http.Headers;
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests;

/// <summary>The headers a careful client and browser rely on: JSON never sniffed nor cached, and a refusal
/// that says what would work (the methods allowed, when to try again).</summary>
public class ReplyHeadersTests : IClassFixture<ReplyHeadersTests.Host>
{
    public sealed class Host : ServiceFixture
    {
        protected override void Configure(ServiceOptions o)
        {
            o.Limits.JoinsPerHour = 1;
            o.Limits.WrongCodesPerPerson = 1;
        }
    }

    private readonly Host _f;

    public ReplyHeadersTests(Host f) => _f = f;

    /// <summary>
    /// Builds a new message on each call because an HttpRequestMessage can be sent only once. The
    /// response is handed to the caller undisposed.
    /// </summary>
    private async Task<HttpResponseMessage> Send(HttpMethod method, string path, string? token = null, string? json = null)
    {
        var req = new HttpRequestMessage(method, path);
        if (token is not null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (json is not null) req.Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json");
        return await _f.Http.SendAsync(req);
    }

    [Fact]
    public async Task Json_replies_are_neither_sniffed_nor_stored_the_token_bearing_sign_in_first()
    {
        var u = await _f.User();
        // The third path does not exist, so error replies are held to the same rule as successful
        // ones.
        foreach (var r in new[]
                 {
                     await Send(HttpMethod.Post, "/api/auth/login", json: $"{{\"username\":\"{u.Username}\",\"password\":\"password1\"}}"),
                     await Send(HttpMethod.Get, "/api/workspaces", u.Token),
                     await Send(HttpMethod.Get, "/api/nowhere", u.Token),
                 })
        {
            Assert.Equal("nosniff", r.Headers.GetValues("X-Content-Type-Options").Single());
            // Without a Cache-Control header the value is null, which Assert.True fails just as it
            // does false; the message then names the reply at fault.
            Assert.True(r.Headers.CacheControl?.NoStore, $"{r.RequestMessage!.RequestUri}: {r.Headers.CacheControl}");
        }
    }

    [Fact]
    public async Task A_wrong_method_names_the_allowed_ones_and_a_throttle_says_when_to_try_again()
    {
        var u = await _f.User();
        using (var r = await Send(HttpMethod.Put, "/api/me", u.Token, "{}"))
        {
            Assert.Equal(405, (int)r.StatusCode);
            // .NET files Allow under the content headers, so it is not found in r.Headers.
            Assert.Contains("GET", r.Content.Headers.Allow);
            Assert.Contains("\"error\"", await r.Content.ReadAsStringAsync());
        }

        // Uses up the single join allowed; an invalid code counts too.
        await Send(HttpMethod.Post, "/api/workspaces/join", u.Token, "{\"code\":\"AAAAA-AAAAA\"}");
        using (var r = await Send(HttpMethod.Post, "/api/workspaces/join", u.Token, "{\"code\":\"BBBBB-BBBBB\"}"))
        {
            Assert.Equal(429, (int)r.StatusCode);
            // Delta is filled only when Retry-After is given in seconds and not as a date. The
            // range runs up to one hour, the period of the join limit.
            Assert.InRange(r.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 3600);
        }

        var ws = await World.Workspace(u);
        var (lat, lon) = ServiceFixture.At(4);
        var locker = await World.Place(u, ws, lat, lon, code: "1111");
        (await u.Post($"/api/lockers/{locker}/open", World.Open(lat, lon, "2222"))).Fails(403, "wrong_code");
        using (var r = await Send(HttpMethod.Post, $"/api/lockers/{locker}/open", u.Token,
                   System.Text.Json.JsonSerializer.Serialize(World.Open(lat, lon, "3333"))))
        {
            Assert.Equal(429, (int)r.StatusCode);
            // The clock is not advanced between the two wrong codes, so the full fifteen minutes
            // remain.
            Assert.Equal(TimeSpan.FromMinutes(15), r.Headers.RetryAfter!.Delta);
        }
    }
}
