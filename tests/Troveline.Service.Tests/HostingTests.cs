/*
 * Starts real service hosts, without the shared fixture, to test what depends on startup: HTTPS
 * with a supplied certificate, refusal of options lacking a data directory, and a restart on
 * existing data. Each started host is disposed in a finally block, so its port and stores are
 * released even when an assertion fails. xUnit creates a new instance of the class per test, so
 * each test works in its own temporary folder.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Data.Sqlite;
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests;

public sealed class HostingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "troveline-host-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled SQLite connections keep database files open after the hosts stop, which can block
        // the delete.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Serves_https_with_the_given_certificate_on_a_free_port()
    {
        Directory.CreateDirectory(_dir);
        using var key = RSA.Create(2048);
        var req = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using var cert = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var pfx = Path.Combine(_dir, "cert.pfx");
        await File.WriteAllBytesAsync(pfx, cert.Export(X509ContentType.Pkcs12, "pw"));

        // Port 0 lets the system pick a free port, so the real one must be read from BaseAddress
        // afterwards. The certificate password has to match the one used in the export above.
        var options = TestStores.Apply(new ServiceOptions
        {
            DataDirectory = Path.Combine(_dir, "data"), Urls = "https://127.0.0.1:0", CertificatePath = pfx, CertificatePassword = "pw",
            PasswordIterations = 1_000,
        });
        var service = await ServiceHost.StartAsync(options);
        try
        {
            Assert.Equal("https", service.BaseAddress.Scheme);
            Assert.NotEqual(0, service.BaseAddress.Port);
            // A self-signed certificate fails normal validation, so the thumbprint is compared
            // instead. This also proves that the given certificate is the one being served.
            using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, c, _, _) => c?.Thumbprint == cert.Thumbprint };
            using var http = new HttpClient(handler) { BaseAddress = service.BaseAddress };
            (await new Api(http).Post("/api/auth/register", new { username = "secure", password = "password1" })).Ok();
            // Sent without a token; the reply's status is ignored and just its header is examined.
            using var reply = await http.GetAsync("/api/me");
            Assert.StartsWith("max-age=", reply.Headers.GetValues("Strict-Transport-Security").Single());
        }
        finally { await service.DisposeAsync(); }
    }

    [Fact]
    public async Task Refuses_to_start_without_a_data_directory()
    {
        await Assert.ThrowsAsync<ArgumentException>(() => ServiceHost.StartAsync(new ServiceOptions()));
    }

    [Fact]
    public async Task Restarting_on_the_same_data_keeps_accounts_and_does_not_seed_again()
    {
        // Both starts use these same options, so seeding is still switched on the second time.
        var options = TestStores.Apply(new ServiceOptions { DataDirectory = _dir, SeedDemo = true, PasswordIterations = 1_000, DemoLatitude = 10, DemoLongitude = 10 });
        var first = await ServiceHost.StartAsync(options);
        string token;
        try
        {
            using var http = new HttpClient { BaseAddress = first.BaseAddress };
            // The token outlives the first host and is used against the second, which shows that
            // the login survived along with the account.
            token = (await new Api(http).Post("/api/auth/register", new { username = "stays", password = "password1" })).Ok()["token"].GetString()!;
        }
        finally { await first.DisposeAsync(); }

        var second = await ServiceHost.StartAsync(options);
        try
        {
            using var http = new HttpClient { BaseAddress = second.BaseAddress };
            (await new Api(http, token).Get("/api/me")).Ok();
            var near = (await new Api(http, token).Get("/api/nearby?" + Api.FixQuery(10, 10))).Ok()["objects"];
            // Exactly four: a second seeding at the same point would raise the count.
            Assert.Equal(4, near.GetArrayLength());
        }
        finally { await second.DisposeAsync(); }
    }
}
