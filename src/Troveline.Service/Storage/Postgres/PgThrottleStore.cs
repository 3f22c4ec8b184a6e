using Npgsql;

namespace Troveline.Service.Storage.Postgres;

/// <summary>Attempt limits shared by every instance: a taker holds an advisory lock on each key it counts (in
/// one order, so two takers never wait on each other) from the first read to the commit.</summary>
public sealed class PgThrottleStore : IThrottleStore
{
    private readonly PgDatabase _db;

    public PgThrottleStore(PgDatabase db) => _db = db;

    public string? TryTake(long now, IReadOnlyList<ThrottleBlock> blocks, IReadOnlyList<ThrottleCounter> counters) => _db.InTransaction((c, tx) =>
    {
        foreach (var key in counters.Select(k => LockKey(k.Kind, k.Key)).Distinct().Order(StringComparer.Ordinal)) c.Lock(tx, key);
        foreach (var b in blocks)
            if (c.Scalar("SELECT 1 FROM blocks WHERE kind = @k AND key = @key AND until > @now", tx, ("k", b.Kind), ("key", b.Key), ("now", now)) is not null)
                return b.Kind;
        foreach (var k in counters)
            if (Count(c, tx, k.Kind, k.Key, k.Since) >= k.Limit) return k.Kind;
        foreach (var k in counters)
            c.Execute("INSERT INTO attempts(kind, key, at) VALUES (@k, @key, @at)", tx, ("k", k.Kind), ("key", k.Key), ("at", now));
        return null;
    });

    public void Release(string kind, string key, long at)
    {
        using var c = _db.Open();
        c.Execute("DELETE FROM attempts WHERE ctid = (SELECT ctid FROM attempts WHERE kind = @k AND key = @key AND at = @at LIMIT 1)",
            null, ("k", kind), ("key", key), ("at", at));
    }

    public bool BlockWhenFull(ThrottleCounter counter, string blockKind, long until) => _db.InTransaction((c, tx) =>
    {
        c.Lock(tx, LockKey(counter.Kind, counter.Key));
        if (Count(c, tx, counter.Kind, counter.Key, counter.Since) < counter.Limit) return false;
        c.Execute("INSERT INTO blocks(kind, key, until) VALUES (@k, @key, @u) ON CONFLICT (kind, key) DO UPDATE SET until = GREATEST(blocks.until, excluded.until)",
            tx, ("k", blockKind), ("key", counter.Key), ("u", until));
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

    public void Prune(long before) => _db.InTransaction((c, tx) =>
    {
        c.Execute("DELETE FROM attempts WHERE at < @b", tx, ("b", before));
        c.Execute("DELETE FROM blocks WHERE until < @b", tx, ("b", before));
    });

    private static string LockKey(string kind, string key) => "attempts:" + kind + ":" + key;

    private static int Count(NpgsqlConnection c, NpgsqlTransaction? tx, string kind, string key, long since) =>
        (int)c.Long("SELECT COUNT(*) FROM attempts WHERE kind = @k AND key = @key AND at >= @since",
            tx, ("k", kind), ("key", key), ("since", since));
}
