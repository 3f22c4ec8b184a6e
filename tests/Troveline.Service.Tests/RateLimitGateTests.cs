/*
 * Starts a service of its own with a limit of three requests per minute and drives one account
 * past it. Two accounts are registered first, then the first one asks for /api/me four times, and
 * the last reply is checked for its status, wait and error code. A request from the second account
 * then shows that the count belongs to the account. The service runs on the system clock, so the
 * wait is checked as a range.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests;

/// <summary>The per-caller brake every request passes: counted per account (or address), refused with the contract's
/// 429 and a Retry-After within the window once used up, and never shared between two accounts.</summary>
public sealed class RateLimitGateTests
{
    [Fact]
    public async Task A_caller_past_its_requests_per_minute_gets_429_with_a_wait_inside_the_minute_and_another_account_does_not()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tl-brake-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Two registrations from the loopback address, then four requests from one account.
            await using var service = await TestServiceHost.StartAsync(dir, TimeProvider.System, o => o.Limits.RequestsPerMinute = 3);
            using var http = new HttpClient { BaseAddress = service.BaseAddress };
            // Neither registration carries a token, so they count against the address. Two of them
            // stay under the limit of three.
            var first = await Register(http);
            var second = await Register(http);
            var statuses = new List<HttpStatusCode>();
            HttpResponseMessage? last = null;
            for (int i = 0; i < 4; i++)
            {
                // Earlier replies are released as the loop goes on; the fourth is kept because its
                // header and body are read below.
                last?.Dispose();
                last = await Me(http, first);
                statuses.Add(last.StatusCode);
            }
            Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);
            // Delta is set only when Retry-After is given in seconds. A header holding a date
            // would leave it null and fail the next check.
            var wait = last!.Headers.RetryAfter?.Delta;
            Assert.NotNull(wait);
            Assert.InRange(wait!.Value.TotalSeconds, 1, 60);
            using var body = JsonDocument.Parse(await last.Content.ReadAsStringAsync());
            Assert.Equal("throttled", body.RootElement.GetProperty("error").GetString());
            last.Dispose();
            // This request comes from the same address as the refused one, so it would fail too if
            // signed-in callers were counted by address.
            using var other = await Me(http, second);
            Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        }
        finally
        {
            // The service and client are declared inside the try, so they are already disposed
            // here. Clearing the pools closes the database file before its folder is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static async Task<string> Register(HttpClient http)
    {
        using var r = await http.PostAsJsonAsync("/api/auth/register", new { username = "rl" + Guid.NewGuid().ToString("N")[..10], password = "password1" });
        r.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("token").GetString()!;
    }

    /// <summary>
    /// Builds a new message per call, because HttpClient refuses to send the same one twice. The
    /// token goes on the message and not on the client, so one client can serve both accounts.
    /// </summary>
    private static Task<HttpResponseMessage> Me(HttpClient http, string token)
    {
        var req = new HttpRequestMessage(HttpMethod.Get, "/api/me");
        req.Headers.Authorization = new("Bearer", token);
        return http.SendAsync(req);
    }
}
