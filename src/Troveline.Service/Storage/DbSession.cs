using System.Data.Common;

namespace Troveline.Service.Storage;

/// <summary>One open connection (and, inside <see cref="StoreDb.WriteAsync{T}"/>, its transaction) with the
/// request's cancellation. Statements take their values as positional parameters <c>$1</c>, <c>$2</c> ... in
/// both dialects, never in the SQL text; PostgreSQL then needs no rewriting of the statement before it is
/// prepared.</summary>
public sealed class DbSession : IAsyncDisposable
{
    private readonly bool _ownsConnection;

    internal DbSession(StoreDb db, DbConnection connection, DbTransaction? transaction, bool ownsConnection, CancellationToken cancel)
    {
        Db = db;
        Connection = connection;
        Transaction = transaction;
        _ownsConnection = ownsConnection;
        Cancel = cancel;
        db.Track(+1);
    }

    public StoreDb Db { get; }

    public DbConnection Connection { get; }

    public DbTransaction? Transaction { get; }

    public CancellationToken Cancel { get; }

    public DbCommand Command(string sql, object?[] args)
    {
        Db.CountRoundTrip();
        var cmd = Connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = Transaction;
        for (var i = 0; i < args.Length; i++) Db.Bind(cmd, i, args[i]);
        return cmd;
    }

    public async Task<int> Execute(string sql, params object?[]? args)
    {
        await using var cmd = Command(sql, args ?? [null]);
        return await cmd.ExecuteNonQueryAsync(Cancel);
    }

    public async Task<object?> Scalar(string sql, params object?[]? args)
    {
        await using var cmd = Command(sql, args ?? [null]);
        var v = await cmd.ExecuteScalarAsync(Cancel);
        return v is DBNull ? null : v;
    }

    public async Task<long> Long(string sql, params object?[]? args) => Convert.ToInt64(await Scalar(sql, args) ?? 0L);

    public async Task<List<T>> Query<T>(string sql, Func<DbDataReader, T> map, params object?[]? args)
    {
        await using var cmd = Command(sql, args ?? [null]);
        await using var r = await cmd.ExecuteReaderAsync(Cancel);
        var list = new List<T>();
        while (await r.ReadAsync(Cancel)) list.Add(map(r));
        return list;
    }

    public async Task<T?> Single<T>(string sql, Func<DbDataReader, T> map, params object?[]? args) where T : class
    {
        await using var cmd = Command(sql, args ?? [null]);
        await using var r = await cmd.ExecuteReaderAsync(Cancel);
        return await r.ReadAsync(Cancel) ? map(r) : null;
    }

    /// <summary>Runs <paramref name="first"/> (when given) and then the statement, in one batch where the driver
    /// batches; the first row of the statement, or null. Each statement sees what committed before it began, so a
    /// lock taken first holds for the read.</summary>
    public async Task<T?> Single<T>((string Sql, object?[] Args)? first, string sql, Func<DbDataReader, T> map, object?[] args) where T : class
    {
        if (first is not { } before) return await Single(sql, map, args);
        if (!Connection.CanCreateBatch)
        {
            await Execute(before.Sql, before.Args);
            return await Single(sql, map, args);
        }
        await using var batch = NewBatch([before, (sql, args)]);
        await using var r = await batch.ExecuteReaderAsync(Cancel);
        await r.NextResultAsync(Cancel);
        return await r.ReadAsync(Cancel) ? map(r) : null;
    }

    /// <summary>Runs the statement and hands every row to <paramref name="read"/> as it arrives.</summary>
    public async Task Read(string sql, Action<DbDataReader> read, params object?[]? args)
    {
        await using var cmd = Command(sql, args ?? [null]);
        await using var r = await cmd.ExecuteReaderAsync(Cancel);
        while (await r.ReadAsync(Cancel)) read(r);
    }

    /// <summary>Runs the statements in order, sent together where the driver batches (one round trip to
    /// PostgreSQL); SQLite runs them one by one in-process. Their row counts go unread.</summary>
    public async Task Batch(params (string Sql, object?[] Args)[] statements)
    {
        if (!Connection.CanCreateBatch)
        {
            Db.CountRoundTrip(); // as PostgreSQL would count it
            foreach (var (sql, args) in statements)
            {
                await using var cmd = Connection.CreateCommand();
                cmd.CommandText = sql;
                cmd.Transaction = Transaction;
                for (var i = 0; i < args.Length; i++) Db.Bind(cmd, i, args[i]);
                await cmd.ExecuteNonQueryAsync(Cancel);
            }
            return;
        }
        await using var batch = NewBatch(statements);
        await batch.ExecuteNonQueryAsync(Cancel);
    }

    // Parameters without names are positional ($1, $2 ...), as in Command.
    private DbBatch NewBatch(IEnumerable<(string Sql, object?[] Args)> statements)
    {
        Db.CountRoundTrip();
        var batch = Connection.CreateBatch();
        batch.Transaction = Transaction;
        foreach (var (sql, args) in statements)
        {
            var cmd = batch.CreateBatchCommand();
            cmd.CommandText = sql;
            foreach (var v in args)
            {
                var p = cmd.CreateParameter();
                p.Value = v ?? DBNull.Value;
                cmd.Parameters.Add(p);
            }
            batch.BatchCommands.Add(cmd);
        }
        return batch;
    }

    /// <summary>Commits the session's transaction.</summary>
    public async Task CommitAsync(CancellationToken ct)
    {
        Db.CountRoundTrip();
        await Transaction!.CommitAsync(ct);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (Transaction is not null) await Transaction.DisposeAsync();
            if (_ownsConnection) await Connection.DisposeAsync();
        }
        finally
        {
            Db.Track(-1);
        }
    }
}
