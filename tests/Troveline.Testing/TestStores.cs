using System.Security.Cryptography;
using System.Text;
using Npgsql;
using Troveline.Service;

namespace Troveline.Testing;

/// <summary>
/// The stores a test service runs on. By default SQLite and the data folder; when the test script runs the
/// suite on shared stores (TL_TEST_SHARED_STORES), each data folder gets a PostgreSQL database and a bucket of
/// its own on the script's cluster (TL_TEST_PG) and S3 test server (TL_TEST_S3), so tests never meet there either.
/// </summary>
public static class TestStores
{
    private static readonly object CreateLock = new();

    /// <summary>The script's PostgreSQL server, postgres://USER@HOST:PORT, or null.</summary>
    public static string? Postgres => Env("TL_TEST_PG");

    /// <summary>The script's S3 test server endpoint, or null.</summary>
    public static string? S3Endpoint => Env("TL_TEST_S3");

    /// <summary>True when this run of the suite is the one on PostgreSQL and S3.</summary>
    public static bool Shared => Env("TL_TEST_SHARED_STORES") is not null && Postgres is not null && S3Endpoint is not null;

    public static ServiceOptions Apply(ServiceOptions options)
    {
        if (!Shared) return options;
        var dir = Path.GetFullPath(options.DataDirectory);
        options.Database = DatabaseFor(dir);
        options.Files = BucketFor(dir);
        return options;
    }

    /// <summary>The same, as command-line options of the service program.</summary>
    public static IReadOnlyList<string> Arguments(string dataDirectory)
    {
        var o = Apply(new ServiceOptions { DataDirectory = dataDirectory });
        var args = new List<string>();
        if (o.Database is not null) args.AddRange(["--db", o.Database]);
        if (o.Files is not null) args.AddRange(["--files", o.Files]);
        return args;
    }

    /// <summary>A database of the script's cluster for this data folder, made (with PostGIS) on first use.</summary>
    public static string DatabaseFor(string dataDirectory, string template = "tl_template")
    {
        var name = "tl_" + Tag(dataDirectory);
        CreateDatabase(name, template);
        return $"{Postgres}/{name}";
    }

    public static string BucketFor(string dataDirectory) => $"s3://tl-{Tag(dataDirectory)}?endpoint={S3Endpoint}";

    public static void CreateDatabase(string name, string template, string? owner = null)
    {
        lock (CreateLock)
        {
            using var c = new NpgsqlConnection(Admin("postgres"));
            c.Open();
            using var exists = new NpgsqlCommand("SELECT COUNT(*) FROM pg_database WHERE datname = @n", c);
            exists.Parameters.AddWithValue("n", name);
            if ((long)exists.ExecuteScalar()! > 0) return;
            // Names come from hex digests and fixed words only, never from outside.
            using var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\" TEMPLATE \"{template}\"" + (owner is null ? "" : $" OWNER \"{owner}\""), c);
            create.ExecuteNonQuery();
        }
    }

    /// <summary>A superuser connection string to the database of this data folder.</summary>
    public static string AdminFor(string dataDirectory) => Admin("tl_" + Tag(dataDirectory));

    /// <summary>A connection string to one database of the script's cluster as its superuser.</summary>
    public static string Admin(string database)
    {
        var uri = new Uri(Postgres ?? throw new InvalidOperationException("TL_TEST_PG is not set: run the tests through ./troveline test."));
        return new NpgsqlConnectionStringBuilder { Host = uri.Host, Port = uri.Port, Username = uri.UserInfo, Database = database }.ConnectionString;
    }

    private static string Tag(string dataDirectory) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataDirectory))))[..24];

    private static string? Env(string name) => Environment.GetEnvironmentVariable(name) is { Length: > 0 } v ? v : null;
}
