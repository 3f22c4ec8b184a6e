using System.Text;

namespace Troveline.Service.Storage;

/// <summary>Attempt limits shared by every instance: a taker locks each key it counts (in one order, so two
/// takers never wait on each other) from the first read to the commit.</summary>
public sealed class ThrottleStore(StoreDb db) : IThrottleStore
{
    // A refusal needs no lock: once a key is full or blocked, a burst on it is turned away without queueing.
    // Room is re-checked under the keys' locks before the slot is taken.
    public async Task<string?> TryTakeAsync(long now, IReadOnlyList<ThrottleBlock> blocks, IReadOnlyList<ThrottleCounter> counters, CancellationToken ct = default)
    {
        await using (var s = await db.OpenAsync(ct))
            if (await Refusal(s, now, blocks, counters) is { } early) return early;
        return await db.WriteAsync(async s =>
        {
            await db.LockAsync(s, counters.Select(k => LockKey(k.Kind, k.Key)).ToArray());
            if (await Refusal(s, now, blocks, counters) is { } refusal) return refusal;
            if (counters.Count == 0) return null;
            var sql = new StringBuilder("INSERT INTO attempts(kind, key, at) VALUES ");
            var args = new List<object?>();
            foreach (var k in counters)
            {
                if (args.Count > 0) sql.Append(", ");
                sql.Append($"(${args.Count + 1}, ${args.Count + 2}, ${args.Count + 3})");
                args.AddRange([k.Kind, k.Key, now]);
            }
            await s.Execute(sql.ToString(), args.ToArray());
            return (string?)null;
        }, ct);
    }

    /// <summary>The first running block's or full counter's kind, or null, read in one statement.</summary>
    private static async Task<string?> Refusal(DbSession s, long now, IReadOnlyList<ThrottleBlock> blocks, IReadOnlyList<ThrottleCounter> counters)
    {
        if (blocks.Count + counters.Count == 0) return null;
        var parts = new List<string>();
        var args = new List<object?>();
        string P(object? v)
        {
            args.Add(v);
            return "$" + args.Count;
        }
        foreach (var b in blocks)
            parts.Add($"(SELECT COUNT(*) FROM blocks WHERE kind = {P(b.Kind)} AND key = {P(b.Key)} AND until > {P(now)})");
        foreach (var k in counters)
            parts.Add($"(SELECT COUNT(*) FROM attempts WHERE kind = {P(k.Kind)} AND key = {P(k.Key)} AND at >= {P(k.Since)})");
        var found = (await s.Single("SELECT " + string.Join(", ", parts), r =>
        {
            var v = new long[r.FieldCount];
            for (var i = 0; i < v.Length; i++) v[i] = r.GetInt64(i);
            return v;
        }, args.ToArray()))!;
        for (var i = 0; i < blocks.Count; i++)
            if (found[i] > 0) return blocks[i].Kind;
        for (var i = 0; i < counters.Count; i++)
            if (found[blocks.Count + i] >= counters[i].Limit) return counters[i].Kind;
        return null;
    }

    public async Task ReleaseAsync(string kind, string key, long at, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        await s.Execute($"""
            DELETE FROM attempts WHERE {db.RowAddress} = (SELECT {db.RowAddress} FROM attempts WHERE kind = $1 AND key = $2 AND at = $3 LIMIT 1)
            """, kind, key, at);
    }

    public Task<bool> BlockWhenFullAsync(ThrottleCounter counter, string blockKind, long until, CancellationToken ct = default) => db.WriteAsync(async s =>
    {
        await db.LockAsync(s, LockKey(counter.Kind, counter.Key));
        if (await Count(s, counter.Kind, counter.Key, counter.Since) < counter.Limit) return false;
        await s.Execute("""
            INSERT INTO blocks(kind, key, until) VALUES ($1, $2, $3)
            ON CONFLICT (kind, key) DO UPDATE SET until = CASE WHEN excluded.until > blocks.until THEN excluded.until ELSE blocks.until END
            """, blockKind, counter.Key, until);
        await s.Execute("DELETE FROM attempts WHERE kind = $1 AND key = $2", counter.Kind, counter.Key);
        return true;
    }, ct);

    public async Task<int> CountAsync(string kind, string key, long since, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        return await Count(s, kind, key, since);
    }

    public async Task ClearAsync(string kind, string key, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        await s.Execute("DELETE FROM attempts WHERE kind = $1 AND key = $2", kind, key);
    }

    public Task PruneAsync(long before, CancellationToken ct = default) => db.WriteAsync(async s =>
    {
        await s.Execute("DELETE FROM attempts WHERE at < $1", before);
        await s.Execute("DELETE FROM blocks WHERE until < $1", before);
    }, ct);

    private static string LockKey(string kind, string key) => "attempts:" + kind + ":" + key;

    private static async Task<int> Count(DbSession s, string kind, string key, long since) =>
        (int)await s.Long("SELECT COUNT(*) FROM attempts WHERE kind = $1 AND key = $2 AND at >= $3", kind, key, since);
}
