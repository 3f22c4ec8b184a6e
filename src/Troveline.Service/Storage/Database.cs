using System.Data.Common;
using Microsoft.Data.Sqlite;
using Troveline.Service.Storage.Sqlite;

namespace Troveline.Service.Storage;

/// <summary>The SQLite file of one service: hands out open connections (foreign keys on, pooled) and runs
/// multi-row changes in one transaction. One process writes, so writers queue here, asynchronously and for a
/// bounded time, instead of each blocking a thread in SQLite's busy wait. WAL is switched on once by
/// <see cref="MigrationRunner"/>.</summary>
public sealed class Database : StoreDb
{
    public const string FileName = "troveline.db";

    /// <summary>How long a writer waits for the one before it (and SQLite for another process's writer).</summary>
    public static readonly TimeSpan WriterWait = TimeSpan.FromSeconds(5);

    private static readonly string[] Names = Enumerable.Range(1, 64).Select(i => "$" + i).ToArray();

    private readonly SemaphoreSlim _writer = new(1, 1);
    private readonly Lazy<SqliteNearbyIndex> _nearby;

    static Database()
    {
        // Before the first connection anywhere in the process (later it is refused and changes nothing):
        // SQLite's allocation statistics take one global lock on every malloc, which serialises concurrent
        // readers (measured: 4,200 -> 10,400 nearby requests/s on loopback). Nothing here reads them.
        SQLitePCL.Batteries_V2.Init();
        SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0);
    }

    public Database(string dataDirectory)
    {
        Path = System.IO.Path.Combine(dataDirectory, FileName);
        ConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _nearby = new Lazy<SqliteNearbyIndex>(() => new SqliteNearbyIndex(this));
    }

    public string Path { get; }

    public string ConnectionString { get; }

    public override string Description => Path;

    public override string ForUpdate => "";

    public override string ForShare => "";

    public override string ForUpdateSkipLocked => "";

    public override string ItemOrder => "rowid";

    public override string RowAddress => "rowid";

    public override string Position => "instr";

    public override int PoolSize => 0;

    internal override INearbyIndex Nearby => _nearby.Value;

    /// <summary>An open connection; the caller disposes it.</summary>
    public SqliteConnection Open()
    {
        var c = new SqliteConnection(ConnectionString);
        c.Open();
        // Once per physical connection (the pool hands the same one out again, settings kept): wait a little on
        // another process's writer rather than fail; NORMAL is crash-safe under WAL. Pages are read through a
        // memory map: a nearby query touches a few dozen scattered rows, and a read() call and page copy for each
        // was a quarter of it.
        if (c.Handle is { } handle && !Configured.TryGetValue(handle, out _))
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"PRAGMA busy_timeout = {(int)WriterWait.TotalMilliseconds}; PRAGMA synchronous = NORMAL; PRAGMA mmap_size = {MapBytes};";
            cmd.ExecuteNonQuery();
            Configured.AddOrUpdate(handle, Marker);
        }
        return c;
    }

    protected override ValueTask<DbConnection> OpenConnectionAsync(CancellationToken ct) => ValueTask.FromResult<DbConnection>(Open());

    internal override void Bind(DbCommand cmd, int position, object? value) =>
        ((SqliteCommand)cmd).Parameters.AddWithValue(Names[position], value ?? DBNull.Value);

    /// <summary>The schema version of the file (0 for a new one).</summary>
    public int SchemaVersion()
    {
        using var c = Open();
        return (int)c.Long("PRAGMA user_version;");
    }

    /// <summary>Rewrites the whole file and empties the WAL, so no deleted or overwritten value is left in free
    /// pages or old WAL frames.</summary>
    public void Rewrite()
    {
        using var c = Open();
        c.Execute("VACUUM");
        c.Execute("PRAGMA wal_checkpoint(TRUNCATE)");
    }

    // SQLite's usual ceiling; address space only, the pages are the OS's file cache shared by every connection.
    private const long MapBytes = 0x7FFF0000;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SQLitePCL.sqlite3, object> Configured = new();
    private static readonly object Marker = new();

    // An immediate transaction holds the write lock from the first read, so a check and the write it allows see
    // the same data.
    public override async Task<T> WriteAsync<T>(Func<DbSession, Task<T>> work, CancellationToken ct = default)
    {
        if (!await _writer.WaitAsync(WriterWait, ct)) throw new StoreBusyException("Another change is still being written.");
        try
        {
            await using var c = Open();
            await using var s = new DbSession(this, c, c.BeginTransaction(deferred: false), ownsConnection: false, ct);
            var result = await work(s);
            await s.CommitAsync(ct);
            return result;
        }
        finally
        {
            _writer.Release();
        }
    }

    public override async Task<T> SnapshotAsync<T>(Func<DbSession, Task<T>> work, CancellationToken ct = default)
    {
        await using var c = Open();
        await using var s = new DbSession(this, c, c.BeginTransaction(deferred: true), ownsConnection: false, ct);
        var result = await work(s);
        await s.CommitAsync(ct);
        return result;
    }

    // The one writer already excludes every other check-then-write.
    public override Task LockAsync(DbSession s, params string[] keys) => Task.CompletedTask;

    public override (string Sql, object?[] Args)? LockStatement(params string[] keys) => null;

    public override Task IndexPlaceAsync(DbSession s, long seq, double lat, double lon, bool hidden)
    {
        // A hidden thing is found by its cell's keyed tag, never by a place in the index.
        if (hidden) return Task.CompletedTask;
        var (south, north, west, east) = (lat, lat, lon, lon);
        return s.Execute("INSERT INTO object_places(seq, min_lat, max_lat, min_lon, max_lon) VALUES ($1, $2, $3, $4, $5)",
            seq, south, north, west, east);
    }

    public override bool IsOutage(Exception e) =>
        e is SqliteException { SqliteErrorCode: SqliteIoError or SqliteCantOpen };

    public override bool IsBusy(Exception e) =>
        e is StoreBusyException or SqliteException { SqliteErrorCode: SqliteBusy or SqliteLocked };

    public override bool IsConflict(Exception e) => e is SqliteException { SqliteErrorCode: SqliteConstraint };

    private const int SqliteBusy = 5, SqliteLocked = 6, SqliteIoError = 10, SqliteCantOpen = 14, SqliteConstraint = 19;

    // Pooled connections would keep the file open; other services in this process keep theirs.
    public override void Dispose()
    {
        if (_nearby.IsValueCreated) _nearby.Value.Dispose();
        using var c = new SqliteConnection(ConnectionString);
        SqliteConnection.ClearPool(c);
    }
}
