using System.Security.Cryptography;
using Npgsql;

namespace Troveline.EndToEnd.Tests.ScaleOut;

/// <summary>
/// The scale-out deployment on one machine: two service instances (processes) on one PostgreSQL database and
/// one bucket, sharing one place key, behind nginx. Uses the PostgreSQL cluster and S3 test server that
/// <c>./troveline test</c> starts (TL_TEST_PG, TL_TEST_S3); the demo world stands at the app's start point.
/// </summary>
public sealed class Deployment : IAsyncLifetime
{
    public const double AppLat = 51.50806, AppLon = -0.12806;

    public static string? Postgres => Environment.GetEnvironmentVariable("TL_TEST_PG") is { Length: > 0 } v ? v : null;
    public static string? S3 => Environment.GetEnvironmentVariable("TL_TEST_S3") is { Length: > 0 } v ? v : null;
    public static bool Available => Postgres is not null && S3 is not null && File.Exists(Nginx.Binary);

    public string Home { get; } = Directory.CreateTempSubdirectory("tl-deploy-").FullName;
    public ServiceProcess A { get; private set; } = null!;
    public ServiceProcess B { get; private set; } = null!;
    public Nginx Nginx { get; private set; } = null!;

    public Task InitializeAsync()
    {
        if (!Available) return Task.CompletedTask;
        var tag = Guid.NewGuid().ToString("N")[..16];
        var keyFile = Path.Combine(Home, "place.key");
        // Readable by its owner only, as the service demands of a place key.
        using (var key = new FileStream(keyFile, new FileStreamOptions
               { Mode = FileMode.Create, Access = FileAccess.Write, UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite }))
            key.Write(System.Text.Encoding.ASCII.GetBytes(Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))));
        string[] args =
        [
            "--db", CreateDatabase("tl_deploy_" + tag), "--files", $"s3://tl-deploy-{tag}?endpoint={S3}", "--place-key", keyFile,
            "--demo-at", FormattableString.Invariant($"{AppLat},{AppLon}"), "--trusted-proxy", "127.0.0.1",
        ];
        A = new ServiceProcess(Path.Combine(Home, "a"), args);
        B = new ServiceProcess(Path.Combine(Home, "b"), args);
        A.Start();
        B.Start();
        Nginx = new Nginx(Path.Combine(Home, "nginx"), [A.BaseAddress, B.BaseAddress]);
        return Task.CompletedTask;
    }

    public Task DisposeAsync()
    {
        if (Available)
        {
            Nginx?.Dispose();
            A?.Dispose();
            B?.Dispose();
        }
        try { Directory.Delete(Home, recursive: true); } catch (IOException) { }
        return Task.CompletedTask;
    }

    private static string CreateDatabase(string name)
    {
        var server = new Uri(Postgres!);
        var admin = new NpgsqlConnectionStringBuilder { Host = server.Host, Port = server.Port, Username = server.UserInfo, Database = "postgres" };
        using var c = new NpgsqlConnection(admin.ConnectionString);
        c.Open();
        // The name is made of a fixed prefix and hex digits only.
        using var cmd = new NpgsqlCommand($"CREATE DATABASE \"{name}\" TEMPLATE tl_template", c);
        cmd.ExecuteNonQuery();
        return $"{Postgres}/{name}";
    }
}
