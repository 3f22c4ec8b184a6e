using Microsoft.Data.Sqlite;

namespace Troveline.Service.Storage;

/// <summary>The SQLite file of one service: hands out open connections (foreign keys on, pooled) and runs
/// multi-row changes in one transaction. WAL is switched on once by <see cref="MigrationRunner"/>.</summary>
public sealed class Database
{
    public const string FileName = "troveline.db";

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
    }

    public string Path { get; }

    public string ConnectionString { get; }

    /// <summary>An open connection; the caller disposes it.</summary>
    public SqliteConnection Open()
    {
        var c = new SqliteConnection(ConnectionString);
        c.Open();
        // Once per physical connection (the pool hands the same one out again, settings kept): wait on a busy
        // writer rather than fail; NORMAL is crash-safe under WAL. Pages are read through a memory map: a nearby
        // query touches a few dozen scattered rows, and a read() call and page copy for each was a quarter of it.
        if (c.Handle is { } handle && !Configured.TryGetValue(handle, out _))
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"PRAGMA busy_timeout = 30000; PRAGMA synchronous = NORMAL; PRAGMA mmap_size = {MapBytes};";
            cmd.ExecuteNonQuery();
            Configured.AddOrUpdate(handle, Marker);
        }
        return c;
    }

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

    /// <summary>Runs work in one immediate (write-locking) transaction and commits it; any exception rolls
    /// everything back, so a multi-row change is never half-written.</summary>
    public T InTransaction<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        using var c = Open();
        using var tx = c.BeginTransaction(deferred: false);
        var result = work(c, tx);
        tx.Commit();
        return result;
    }

    public void InTransaction(Action<SqliteConnection, SqliteTransaction> work) =>
        InTransaction<bool>((c, tx) => { work(c, tx); return true; });
}
