using Npgsql;

namespace Troveline.Service.Storage.Postgres;

/// <summary>
/// A database address <c>postgres://USER@HOST[:PORT]/DB[?sslmode=MODE]</c>. The password never goes into the
/// address (command lines are visible to every user of the machine): Npgsql reads it from PGPASSWORD or
/// ~/.pgpass, as psql does.
/// </summary>
public sealed class PgAddress
{
    private PgAddress(string connectionString, string display, bool poolGiven, int instances)
    {
        ConnectionString = connectionString;
        Display = display;
        PoolGiven = poolGiven;
        Instances = instances;
    }

    /// <summary>Connections per instance when the server's limit does not say otherwise.</summary>
    public const int DefaultPool = 50;

    /// <summary>How long a request waits for a pooled connection, and a statement for a lock, before the
    /// instance answers 503 "busy": long enough for a burst, short enough that a client is not kept hanging.</summary>
    public const int WaitSeconds = 3;

    public string ConnectionString { get; }

    /// <summary>Whether ?pool= chose the pool size; otherwise it is sized from the server's max_connections.</summary>
    public bool PoolGiven { get; }

    /// <summary>How many instances share the server's connections (?instances=, default 1).</summary>
    public int Instances { get; }

    /// <summary>Connections one instance keeps at most.</summary>
    public int PoolSize => new NpgsqlConnectionStringBuilder(ConnectionString).MaxPoolSize;

    /// <summary>The same address with another pool size.</summary>
    public PgAddress WithPool(int size) =>
        new(new NpgsqlConnectionStringBuilder(ConnectionString) { MaxPoolSize = size }.ConnectionString, Display, PoolGiven, Instances);

    /// <summary>The pool that keeps every instance within the server's connections: what max_connections leaves
    /// after the superuser's reserve and a few for tools, shared by the instances, at most <see cref="DefaultPool"/>.</summary>
    public static int PoolFor(int maxConnections, int reserved, int instances) =>
        Math.Clamp((maxConnections - reserved - 5) / Math.Max(1, instances), 2, DefaultPool);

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
            MaxPoolSize = DefaultPool,
            // Keeps a stuck statement from holding a request (and its row locks) forever.
            CommandTimeout = 30,
            // A burst waits a little for a pooled connection, then is shed with 503 rather than queue without end.
            Timeout = WaitSeconds,
            // And a statement waits as long for a row or advisory lock: only the request that needs the lock waits.
            // A prepared statement keeps one generic plan: left to choose, PostgreSQL plans the nearby query anew
            // on every run (a custom plan looks cheaper to it), which cost about as much as running it.
            Options = $"-c lock_timeout={WaitSeconds * 1000} -c plan_cache_mode=force_generic_plan",
            // Every statement of the service is prepared once per connection after its second use (no planning
            // per request), and a connection goes back to the pool as it is: the service sets no session state.
            MaxAutoPrepare = 100,
            AutoPrepareMinUsages = 2,
            NoResetOnClose = true,
        };
        var poolGiven = false;
        var instances = 1;
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            var value = kv.Length == 2 ? Uri.UnescapeDataString(kv[1]) : "";
            switch (kv[0])
            {
                case "sslmode" when Enum.TryParse<SslMode>(value, ignoreCase: true, out var mode): b.SslMode = mode; break;
                case "pool" when int.TryParse(value, out var n) && n > 0: b.MaxPoolSize = n; poolGiven = true; break;
                case "instances" when int.TryParse(value, out var n) && n > 0: instances = n; break;
                default: throw new ArgumentException($"The database address has an unknown option '{kv[0]}' (known: sslmode, pool, instances).");
            }
        }
        return new PgAddress(b.ConnectionString, $"postgres://{b.Username}@{uri.Authority.Split('@')[^1]}/{database}", poolGiven, instances);
    }

    public override string ToString() => Display;
}
