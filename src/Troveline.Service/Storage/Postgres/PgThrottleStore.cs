/*
 * Limits attempts by counting rows in attempts within a time window and by honouring timed rows in
 * blocks. TryTake asks Refusal twice, first without locks and then under them, and adds one
 * attempt per counter if both pass. BlockWhenFull turns a full counter into a block under the same
 * lock, so no attempt slips in between its count and its reset.
 */
using Npgsql;

namespace Troveline.Service.Storage.Postgres;

/// <summary>Attempt limits shared by every instance: a taker holds an advisory lock on each key it counts (in
/// one order, so two takers never wait on each other) from the first read to the commit.</summary>
public sealed class PgThrottleStore : IThrottleStore
{
    private readonly PgDatabase _db;

    public PgThrottleStore(PgDatabase db) => _db = db;

    // A refusal needs no lock: once a key is full or blocked, a burst on it is turned away without queueing.
    // Room is re-checked under the keys' locks, taken and read in one round trip, before the slot is taken.
    public string? TryTake(long now, IReadOnlyList<ThrottleBlock> blocks, IReadOnlyList<ThrottleCounter> counters)
    {
        // Without a transaction Refusal takes no locks. This connection is closed before the
        // transaction starts.
        using (var c = _db.Open())
            if (Refusal(c, null, now, blocks, counters) is { } early) return early;
        return _db.InTransaction((c, tx) =>
        {
            if (Refusal(c, tx, now, blocks, counters) is { } refusal) return refusal;
            using var insert = new NpgsqlBatch(c, tx);
            foreach (var k in counters)
                insert.BatchCommands.Add(Step("INSERT INTO attempts(kind, key, at) VALUES (@k, @key, @at)", ("k", k.Kind), ("key", k.Key), ("at", now)));
            // With blocks but no counters there is nothing to record.
            if (insert.BatchCommands.Count > 0) insert.ExecuteNonQuery();
            return (string?)null;
        });
    }

    /// <summary>The first running block's or full counter's kind, or null; under the counters' locks when in a transaction.</summary>
    private static string? Refusal(NpgsqlConnection c, NpgsqlTransaction? tx, long now, IReadOnlyList<ThrottleBlock> blocks, IReadOnlyList<ThrottleCounter> counters)
    {
        using var batch = new NpgsqlBatch(c, tx) { Timeout = PgSql.LockWaitSeconds };
        // Locks go first in the batch, so the counts after them see what the previous holder
        // committed. Distinct drops repeated keys, and ordinal order does not vary with the
        // culture.
        if (tx is not null)
            foreach (var key in counters.Select(k => LockKey(k.Kind, k.Key)).Distinct().Order(StringComparer.Ordinal))
                batch.BatchCommands.Add(Step("SELECT pg_advisory_xact_lock(hashtextextended(@k, 0))", ("k", key)));
        foreach (var b in blocks)
            batch.BatchCommands.Add(Step("SELECT COUNT(*) FROM blocks WHERE kind = @k AND key = @key AND until > @now", ("k", b.Kind), ("key", b.Key), ("now", now)));
        foreach (var k in counters)
            batch.BatchCommands.Add(Step("SELECT COUNT(*) FROM attempts WHERE kind = @k AND key = @key AND at >= @since", ("k", k.Kind), ("key", k.Key), ("since", k.Since)));
        // With nothing to check, the attempt is allowed.
        if (batch.BatchCommands.Count == 0) return null;
        // Holds one count per block, then one per counter: with 2 blocks and 3 counters, the
        // counters start at index 2. The lock statements return void, and the type test below
        // keeps them out so the positions hold.
        var found = new List<long>();
        using (var r = batch.ExecuteReader())
            do
                while (r.Read())
                    if (r.GetFieldType(0) == typeof(long)) found.Add(r.GetInt64(0));
            while (r.NextResult());
        for (var i = 0; i < blocks.Count; i++)
            if (found[i] > 0) return blocks[i].Kind;
        // Counts earlier attempts only, so a limit of 5 lets the fifth through and refuses the
        // sixth.
        for (var i = 0; i < counters.Count; i++)
            if (found[blocks.Count + i] >= counters[i].Limit) return counters[i].Kind;
        return null;
    }

    private static NpgsqlBatchCommand Step(string sql, params (string Name, object Value)[] args)
    {
        var cmd = new NpgsqlBatchCommand(sql);
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    /// <summary>
    /// Gives back a single attempt. Several may share kind, key and time, and deleting by those
    /// values alone would return them all, so one row is picked by its ctid.
    /// </summary>
    public void Release(string kind, string key, long at)
    {
        using var c = _db.Open();
        c.Execute("DELETE FROM attempts WHERE ctid = (SELECT ctid FROM attempts WHERE kind = @k AND key = @key AND at = @at LIMIT 1)",
            null, ("k", kind), ("key", key), ("at", at));
    }

    /// <summary>
    /// Returns true only if it set the block. The block takes the counter's key but its own kind,
    /// so TryTake heeds it only when given that kind among its blocks.
    /// </summary>
    public bool BlockWhenFull(ThrottleCounter counter, string blockKind, long until) => _db.InTransaction((c, tx) =>
    {
        c.Lock(tx, LockKey(counter.Kind, counter.Key));
        if (Count(c, tx, counter.Kind, counter.Key, counter.Since) < counter.Limit) return false;
        // GREATEST keeps the later end: a block until 2000 is not shortened by a new one until
        // 1500.
        c.Execute("INSERT INTO blocks(kind, key, until) VALUES (@k, @key, @u) ON CONFLICT (kind, key) DO UPDATE SET until = GREATEST(blocks.until, excluded.until)",
            tx, ("k", blockKind), ("key", counter.Key), ("u", until));
        // Counting starts afresh, so old attempts do not fill the counter again when the block
        // ends.
        c.Execute("DELETE FROM attempts WHERE kind = @k AND key = @key", tx, ("k", counter.Kind), ("key", counter.Key));
        return true;
    });

    public int Count(string kind, string key, long since)
    {
        using var c = _db.Open();
        return Count(c, null, kind, key, since);
    }

    public void Clear(string kind, string key)
    {
        using var c = _db.Open();
        c.Execute("DELETE FROM attempts WHERE kind = @k AND key = @key", null, ("k", kind), ("key", key));
    }

    /// <summary>
    /// A cut-off later than the start of a window still in use would delete attempts that should
    /// count.
    /// </summary>
    public void Prune(long before) => _db.InTransaction((c, tx) =>
    {
        c.Execute("DELETE FROM attempts WHERE at < @b", tx, ("b", before));
        c.Execute("DELETE FROM blocks WHERE until < @b", tx, ("b", before));
    });

    /// <summary>
    /// Refusal and BlockWhenFull must build the same text here, or they would not shut each other
    /// out.
    /// </summary>
    private static string LockKey(string kind, string key) => "attempts:" + kind + ":" + key;

    private static int Count(NpgsqlConnection c, NpgsqlTransaction? tx, string kind, string key, long since) =>
        (int)c.Long("SELECT COUNT(*) FROM attempts WHERE kind = @k AND key = @key AND at >= @since",
            tx, ("k", kind), ("key", key), ("since", since));
}
