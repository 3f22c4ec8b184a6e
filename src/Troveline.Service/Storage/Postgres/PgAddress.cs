using Npgsql;

namespace Troveline.Service.Storage.Postgres;

/// <summary>
/// A database address <c>postgres://USER@HOST[:PORT]/DB[?sslmode=MODE]</c>. The password never goes into the
/// address (command lines are visible to every user of the machine): Npgsql reads it from PGPASSWORD or
/// ~/.pgpass, as psql does.
/// </summary>
public sealed class PgAddress
{
    private PgAddress(string connectionString, string display)
    {
        ConnectionString = connectionString;
        Display = display;
    }

    public string ConnectionString { get; }

    /// <summary>Connections one instance keeps at most.</summary>
    public int PoolSize => new NpgsqlConnectionStringBuilder(ConnectionString).MaxPoolSize;

    /// <summary>The address without secrets, for log lines and messages.</summary>
    public string Display { get; }

    public static bool IsPostgres(string? url) =>
        url is not null && (url.StartsWith("postgres://", StringComparison.Ordinal) || url.StartsWith("postgresql://", StringComparison.Ordinal));

    public static PgAddress Parse(string url)
    {
        const string Form = "postgres://USER@HOST:PORT/DATABASE";
        if (!IsPostgres(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host))
            throw new ArgumentException($"'{url}' is not a database address; write it as {Form}.");
        var userInfo = Uri.UnescapeDataString(uri.UserInfo);
        if (userInfo.Contains(':'))
            throw new ArgumentException("Leave the password out of the database address (others can read command lines); put it in PGPASSWORD or ~/.pgpass.");
        var database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (database.Length == 0 || database.Contains('/'))
            throw new ArgumentException($"The database address names no database; write it as {Form}.");
        var b = new NpgsqlConnectionStringBuilder
        {
            Host = uri.Host.Trim('[', ']'),
            Port = uri.IsDefaultPort || uri.Port <= 0 ? 5432 : uri.Port,
            Database = database,
            Username = userInfo.Length > 0 ? userInfo : Environment.UserName,
            MaxPoolSize = 50,
            // Keeps a stuck statement from holding a request (and its row locks) forever.
            CommandTimeout = 30,
            // As long as SQLite waits on a busy writer: a burst waits for a pooled connection rather than fail.
            Timeout = 30,
        };
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            var value = kv.Length == 2 ? Uri.UnescapeDataString(kv[1]) : "";
            switch (kv[0])
            {
                case "sslmode" when Enum.TryParse<SslMode>(value, ignoreCase: true, out var mode): b.SslMode = mode; break;
                case "pool" when int.TryParse(value, out var n) && n > 0: b.MaxPoolSize = n; break;
                default: throw new ArgumentException($"The database address has an unknown option '{kv[0]}' (known: sslmode, pool).");
            }
        }
        return new PgAddress(b.ConnectionString, $"postgres://{b.Username}@{uri.Authority.Split('@')[^1]}/{database}");
    }

    public override string ToString() => Display;
}
