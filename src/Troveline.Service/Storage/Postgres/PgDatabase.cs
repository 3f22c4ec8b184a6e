using System.Data.Common;
using Npgsql;

namespace Troveline.Service.Storage.Postgres;

/// <summary>One PostgreSQL database shared by every service instance: pooled connections, and multi-row
/// changes in one transaction that is retried when PostgreSQL aborts it for a deadlock or a serialisation
/// conflict, so callers see the change applied once or not at all. Row and advisory locks make a
/// check-then-write safe across instances; every wait for one is bounded by the address's lock time-out.</summary>
public sealed class PgDatabase : StoreDb
{
    private const int Attempts = 5;

    private readonly List<NpgsqlDataSource> _retired = [];
    private NpgsqlDataSource _source;

    public PgDatabase(PgAddress address)
    {
        Address = address;
        _source = NpgsqlDataSource.Create(address.ConnectionString);
        Nearby = new PgNearbyIndex(this);
    }

    public PgAddress Address { get; private set; }

    /// <summary>Sizes the pool from the server's max_connections and the instance count, unless the address gave
    /// a size. Run once at start-up, before requests are served.</summary>
    public async Task SizePoolAsync(CancellationToken ct = default)
    {
        if (Address.PoolGiven) return;
        long max, reserved;
        await using (var s = await OpenAsync(ct))
        {
            max = Convert.ToInt64(await s.Scalar("SELECT setting::bigint FROM pg_settings WHERE name = 'max_connections'"));
            reserved = Convert.ToInt64(await s.Scalar(
                "SELECT COALESCE(SUM(setting::bigint), 0) FROM pg_settings WHERE name IN ('superuser_reserved_connections', 'reserved_connections')"));
        }
        var size = PgAddress.PoolFor((int)max, (int)reserved, Address.Instances);
        if (size == Address.PoolSize) return;
        Address = Address.WithPool(size);
        _retired.Add(_source);
        _source = NpgsqlDataSource.Create(Address.ConnectionString);
    }

    /// <summary>Set by the migration: PostGIS geography with a GiST index, or a B-tree over latitude cells.</summary>
    public bool HasPostGis { get; internal set; }

    public override string Description => Address.Display + (HasPostGis ? " (PostGIS)" : "");

    public override string ForUpdate => " FOR UPDATE";

    public override string ForShare => " FOR SHARE";

    public override string ForUpdateSkipLocked => " FOR UPDATE SKIP LOCKED";

    public override string ItemOrder => "seq";

    public override string RowAddress => "ctid";

    public override string Position => "strpos";

    public override int PoolSize => Address.PoolSize;

    internal override INearbyIndex Nearby { get; }

    /// <summary>An open connection (start-up steps and tools); the caller disposes it.</summary>
    public NpgsqlConnection Open() => _source.OpenConnection();

    protected override async ValueTask<DbConnection> OpenConnectionAsync(CancellationToken ct) => await _source.OpenConnectionAsync(ct);

    // Unnamed parameters are PostgreSQL's own $1, $2 ...: the statement goes to the server as written.
    internal override void Bind(DbCommand cmd, int position, object? value) =>
        ((NpgsqlCommand)cmd).Parameters.Add(new NpgsqlParameter { Value = value ?? DBNull.Value });

    public override Task<T> WriteAsync<T>(Func<DbSession, Task<T>> work, CancellationToken ct = default) =>
        Transaction(work, System.Data.IsolationLevel.ReadCommitted, ct);

    public override Task<T> SnapshotAsync<T>(Func<DbSession, Task<T>> work, CancellationToken ct = default) =>
        Transaction(work, System.Data.IsolationLevel.RepeatableRead, ct);

    private async Task<T> Transaction<T>(Func<DbSession, Task<T>> work, System.Data.IsolationLevel level, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var c = await _source.OpenConnectionAsync(ct);
            await using var s = new DbSession(this, c, await c.BeginTransactionAsync(level, ct), ownsConnection: false, ct);
            try
            {
                var result = await work(s);
                await s.CommitAsync(ct);
                return result;
            }
            catch (PostgresException e) when (attempt < Attempts && e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected)
            {
                await Task.Delay(Random.Shared.Next(5, 20 * attempt), ct);
            }
        }
    }

    public override Task LockAsync(DbSession s, params string[] keys) =>
        LockStatement(keys) is { } lockKeys ? s.Execute(lockKeys.Sql, lockKeys.Args) : Task.CompletedTask;

    public override (string Sql, object?[] Args)? LockStatement(params string[] keys)
    {
        var ordered = keys.Distinct().Order(StringComparer.Ordinal).ToArray();
        return ordered.Length switch
        {
            0 => null,
            1 => ("SELECT pg_advisory_xact_lock(hashtextextended($1, 0))", [ordered[0]]),
            // unnest hands the keys over in the array's order, so they are locked in that order.
            _ => ("SELECT pg_advisory_xact_lock(hashtextextended(k, 0)) FROM unnest($1::text[]) AS k", [ordered]),
        };
    }

    public override Task IndexPlaceAsync(DbSession s, long seq, double lat, double lon, bool hidden)
    {
        // A hidden thing is found by its cell's keyed tag, never by a place in the index.
        if (hidden) return Task.CompletedTask;
        var (south, north, west, east) = (lat, lat, lon, lon);
        if (!HasPostGis)
            return s.Execute("INSERT INTO object_places(seq, band, min_lat, max_lat, min_lon, max_lon) VALUES ($1, $2, $3, $4, $5, $6)",
                seq, PgNearbyIndex.Band(south), south, north, west, east);
        return hidden
            ? s.Execute("INSERT INTO object_places(seq, geog) VALUES ($1, ST_MakeEnvelope($2, $3, $4, $5, 4326)::geography)", seq, west, south, east, north)
            : s.Execute("INSERT INTO object_places(seq, geog) VALUES ($1, ST_SetSRID(ST_MakePoint($2, $3), 4326)::geography)", seq, west, south);
    }

    public override bool IsOutage(Exception e) => e switch
    {
        PostgresException p => p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState.StartsWith("57P", StringComparison.Ordinal),
        NpgsqlException n => n.InnerException is System.Net.Sockets.SocketException or IOException or EndOfStreamException
            || n.Message.Contains("Exception while", StringComparison.Ordinal),
        System.Net.Sockets.SocketException => true,
        _ => false,
    };

    // A lock wait past lock_timeout, or the pool wait past its time-out.
    public override bool IsBusy(Exception e) => e switch
    {
        PostgresException p => p.SqlState == PostgresErrorCodes.LockNotAvailable,
        NpgsqlException n => n.InnerException is TimeoutException,
        StoreBusyException => true,
        _ => false,
    };

    public override bool IsConflict(Exception e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override void Dispose()
    {
        _source.Dispose();
        foreach (var s in _retired) s.Dispose();
    }
}
