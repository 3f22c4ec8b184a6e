using System.Text;
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests.ScaleOut;

/// <summary>Behind a load balancer every request comes from its address: only a trusted one's X-Forwarded-For
/// tells the clients apart, and nobody else's is believed.</summary>
public sealed class ForwardedForTests
{
    [Theory]
    [InlineData(true, new[] { 200, 200, 429 })]
    [InlineData(false, new[] { 200, 429, 429 })]
    public async Task Per_address_limits_count_the_forwarded_client_only_behind_a_trusted_proxy(bool trusted, int[] expected)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tl-forwarded-" + Guid.NewGuid().ToString("N"));
        var options = TestStores.Apply(new ServiceOptions { DataDirectory = dir, PasswordIterations = 1 });
        options.Limits.RegistrationsPerHour = 1;
        if (trusted) options.TrustedProxies.Add("127.0.0.1");
        await using (var service = await ServiceHost.StartAsync(options))
        {
            using var http = new HttpClient { BaseAddress = service.BaseAddress };
            var statuses = new List<int>();
            foreach (var client in new[] { "203.0.113.7", "203.0.113.8", "203.0.113.7" })
            {
                // Each request registers a fresh random username, so a name already taken cannot
                // influence the status codes.
                using var req = new HttpRequestMessage(HttpMethod.Post, "/api/auth/register")
                {
                    Content = new StringContent($$"""{"username":"fw{{Guid.NewGuid().ToString("N")[..10]}}","password":"password1"}""",
                        Encoding.UTF8, "application/json"),
                };
                req.Headers.Add("X-Forwarded-For", client);
                using var r = await http.SendAsync(req);
                statuses.Add((int)r.StatusCode);
            }
            Assert.Equal(expected, statuses);
        }
        // Pooled SQLite connections can keep the database file open, which would block deleting
        // the folder on some systems.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
