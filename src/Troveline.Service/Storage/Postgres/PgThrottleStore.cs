namespace Troveline.Service.Storage.Postgres;

public sealed class PgThrottleStore : IThrottleStore
{
    private readonly PgDatabase _db;

    public PgThrottleStore(PgDatabase db) => _db = db;

    public void Record(string kind, string key, long at)
    {
        using var c = _db.Open();
        c.Execute("INSERT INTO attempts(kind, key, at) VALUES (@k, @key, @at)", null, ("k", kind), ("key", key), ("at", at));
    }

    public int Count(string kind, string key, long since)
    {
        using var c = _db.Open();
        return (int)c.Long("SELECT COUNT(*) FROM attempts WHERE kind = @k AND key = @key AND at >= @since",
            null, ("k", kind), ("key", key), ("since", since));
    }

    public void Clear(string kind, string key)
    {
        using var c = _db.Open();
        c.Execute("DELETE FROM attempts WHERE kind = @k AND key = @key", null, ("k", kind), ("key", key));
    }

    public long? BlockedUntil(string kind, string key, long now)
    {
        using var c = _db.Open();
        var v = c.Scalar("SELECT until FROM blocks WHERE kind = @k AND key = @key AND until > @now", null, ("k", kind), ("key", key), ("now", now));
        return v is null ? null : Convert.ToInt64(v);
    }

    public void Block(string kind, string key, long until)
    {
        using var c = _db.Open();
        c.Execute("INSERT INTO blocks(kind, key, until) VALUES (@k, @key, @u) ON CONFLICT (kind, key) DO UPDATE SET until = excluded.until",
            null, ("k", kind), ("key", key), ("u", until));
    }

    public void Prune(long before) => _db.InTransaction((c, tx) =>
    {
        c.Execute("DELETE FROM attempts WHERE at < @b", tx, ("b", before));
        c.Execute("DELETE FROM blocks WHERE until < @b", tx, ("b", before));
    });
}
