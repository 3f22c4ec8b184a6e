using System.Data.Common;

namespace Troveline.Service.Storage;

/// <summary>
/// The database the stores run their statements on, and the few things the two dialects do differently: how a
/// write transaction keeps check-then-write safe (SQLite: one writer at a time; PostgreSQL: row and advisory
/// locks, retried on deadlock), the spatial index, and a handful of SQL words. Everything else is the same SQL.
/// </summary>
public abstract class StoreDb : IDisposable
{
    /// <summary>Where the records are, without secrets (for the start-up line).</summary>
    public abstract string Description { get; }

    /// <summary>" FOR UPDATE" where rows are locked for a check-then-write; nothing where the writer holds the database.</summary>
    public abstract string ForUpdate { get; }

    /// <summary>" FOR UPDATE SKIP LOCKED": of several alike rows, one that no concurrent change is taking already.</summary>
    public abstract string ForUpdateSkipLocked { get; }

    /// <summary>" FOR SHARE": the row may not change or go until the commit.</summary>
    public abstract string ForShare { get; }

    /// <summary>The column that keeps insertion order of items added in the same millisecond.</summary>
    public abstract string ItemOrder { get; }

    /// <summary>The physical row address, to delete one row of several alike.</summary>
    public abstract string RowAddress { get; }

    /// <summary>The function that finds text in text: (haystack, needle) → 1-based position or 0.</summary>
    public abstract string Position { get; }

    internal abstract INearbyIndex Nearby { get; }

    /// <summary>Connections this process may hold at most; 0 where connections are not pooled against a limit.</summary>
    public abstract int PoolSize { get; }

    /// <summary>Sessions open right now, each holding one connection.</summary>
    public int SessionsOpen => Volatile.Read(ref _sessionsOpen);

    /// <summary>Statements and commits sent so far, each one round trip to PostgreSQL (Npgsql sends BEGIN with
    /// the first statement); what a request costs the database is the difference across it.</summary>
    public long RoundTrips => Interlocked.Read(ref _roundTrips);

    private int _sessionsOpen;
    private long _roundTrips;

    internal void Track(int change) => Interlocked.Add(ref _sessionsOpen, change);

    internal void CountRoundTrip() => Interlocked.Increment(ref _roundTrips);

    protected abstract ValueTask<DbConnection> OpenConnectionAsync(CancellationToken ct);

    /// <summary>Binds the value at position (0-based) as parameter <c>$position+1</c>.</summary>
    internal abstract void Bind(DbCommand cmd, int position, object? value);

    /// <summary>An open connection for reads; the caller disposes it.</summary>
    public async ValueTask<DbSession> OpenAsync(CancellationToken ct = default) =>
        new(this, await OpenConnectionAsync(ct), transaction: null, ownsConnection: true, ct);

    /// <summary>Runs work in one write transaction and commits it; any exception rolls everything back, so a
    /// multi-row change is never half-written. Work may run again when the database aborts it for a deadlock.</summary>
    public abstract Task<T> WriteAsync<T>(Func<DbSession, Task<T>> work, CancellationToken ct = default);

    public Task WriteAsync(Func<DbSession, Task> work, CancellationToken ct = default) =>
        WriteAsync<bool>(async s => { await work(s); return true; }, ct);

    /// <summary>Reads in one consistent snapshot.</summary>
    public abstract Task<T> SnapshotAsync<T>(Func<DbSession, Task<T>> work, CancellationToken ct = default);

    /// <summary>Serialises a check-then-write on each key across every instance until the transaction ends,
    /// taken in one order so two takers never wait on each other. The wait is bounded; past it the store is busy.</summary>
    public abstract Task LockAsync(DbSession s, params string[] keys);

    /// <summary>The statement <see cref="LockAsync"/> runs, to send ahead of another in one batch; null where
    /// no statement is needed.</summary>
    public abstract (string Sql, object?[] Args)? LockStatement(params string[] keys);

    /// <summary>Puts a live thing into the spatial index as a point; a hidden thing stays out of it (it is found
    /// by its cell's keyed tag, objects.place_tag).</summary>
    public abstract Task IndexPlaceAsync(DbSession s, long seq, double lat, double lon, bool hidden);

    /// <summary>Whether the exception says the database could not be reached or has gone away (the caller
    /// answers "unavailable" and tries again later), rather than a fault in a statement.</summary>
    public abstract bool IsOutage(Exception e);

    /// <summary>Whether the exception says a bounded wait ran out: for a connection, a lock or the writer.</summary>
    public abstract bool IsBusy(Exception e);

    /// <summary>Whether the exception is a unique-key conflict.</summary>
    public abstract bool IsConflict(Exception e);

    public abstract void Dispose();
}
