using System.Text;

namespace Troveline.Service.Storage;

/// <summary>Attempt limits shared by every instance: a taker locks each key it counts (in one order, so two
/// takers never wait on each other) from the first read to the commit. A pending slot is stored under its kind
/// with <see cref="PendingMark"/> in front, so deciding it is renaming or deleting one row.</summary>
public sealed class ThrottleStore(StoreDb db) : IThrottleStore
{
    public const string PendingMark = "~";

    /// <summary>Past this a pending slot counts as failed: its check died with the instance that ran it.</summary>
    public static readonly TimeSpan PendingLife = TimeSpan.FromSeconds(30);

    /// <summary>How long an attempt waits for others' pending slots before it is refused as throttled after all.</summary>
    public static readonly TimeSpan PendingWait = TimeSpan.FromSeconds(10);

    private enum Room { Free, Full, Wait }

    public async Task<string?> TryTakeAsync(long now, IReadOnlyList<ThrottleBlock> blocks, IReadOnlyList<ThrottleCounter> counters, bool pending = true,
        CancellationToken ct = default)
    {
        // Real time, whatever clock the attempts are stamped with: this is how long a request is kept waiting.
        var waiting = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            // A refusal needs no lock: once a key is full or blocked, a burst on it is turned away without queueing.
            (Room Room, string? Kind) seen;
            await using (var s = await db.OpenAsync(ct))
                seen = await Check(s, now, blocks, counters);
            if (seen.Room == Room.Full) return seen.Kind;
            if (seen.Room == Room.Free)
            {
                // Room is re-checked under the keys' locks before the slots are taken.
                seen = await db.WriteAsync(async s =>
                {
                    // The keys' lock goes in the same round trip as the check that it guards.
                    var room = await Check(s, now, blocks, counters, db.LockStatement(counters.Select(k => LockKey(k.Kind, k.Key)).ToArray()));
                    if (room.Room == Room.Free && counters.Count > 0) await Take(s, now, counters, pending);
                    return room;
                }, ct);
                if (seen.Room != Room.Wait) return seen.Kind;
            }
            if (waiting.Elapsed > PendingWait) return seen.Kind;
            await Task.Delay(TimeSpan.FromMilliseconds(100), ct);
        }
    }

    private static Task Take(DbSession s, long now, IReadOnlyList<ThrottleCounter> counters, bool pending)
    {
        var sql = new StringBuilder("INSERT INTO attempts(kind, key, at) VALUES ");
        var args = new List<object?>();
        foreach (var k in counters)
        {
            if (args.Count > 0) sql.Append(", ");
            sql.Append($"(${args.Count + 1}, ${args.Count + 2}, ${args.Count + 3})");
            args.AddRange([pending ? PendingMark + k.Kind : k.Kind, k.Key, now]);
        }
        return s.Execute(sql.ToString(), args.ToArray());
    }

    /// <summary>Whether every counter has room, in one statement: the first running block or counter full of
    /// failures refuses; one that only pending slots fill waits.</summary>
    private static async Task<(Room Room, string? Kind)> Check(DbSession s, long now, IReadOnlyList<ThrottleBlock> blocks, IReadOnlyList<ThrottleCounter> counters,
        (string Sql, object?[] Args)? lockFirst = null)
    {
        if (blocks.Count + counters.Count == 0) return (Room.Free, null);
        var parts = new List<string>();
        var args = new List<object?>();
        string P(object? v)
        {
            args.Add(v);
            return "$" + args.Count;
        }
        var stale = now - (long)PendingLife.TotalMilliseconds;
        foreach (var b in blocks)
            parts.Add($"(SELECT COUNT(*) FROM blocks WHERE kind = {P(b.Kind)} AND key = {P(b.Key)} AND until > {P(now)})");
        foreach (var k in counters)
        {
            var (kind, key, since, pendingKind) = (P(k.Kind), P(k.Key), P(k.Since), P(PendingMark + k.Kind));
            var cut = P(stale);
            parts.Add($"(SELECT COUNT(*) FROM attempts WHERE key = {key} AND at >= {since} AND (kind = {kind} OR (kind = {pendingKind} AND at < {cut})))");
            parts.Add($"(SELECT COUNT(*) FROM attempts WHERE key = {key} AND at >= {cut} AND kind = {pendingKind})");
        }
        var found = (await s.Single(lockFirst, "SELECT " + string.Join(", ", parts), r =>
        {
            var v = new long[r.FieldCount];
            for (var i = 0; i < v.Length; i++) v[i] = r.GetInt64(i);
            return v;
        }, args.ToArray()))!;
        for (var i = 0; i < blocks.Count; i++)
            if (found[i] > 0) return (Room.Full, blocks[i].Kind);
        for (var i = 0; i < counters.Count; i++)
            if (found[blocks.Count + 2 * i] >= counters[i].Limit) return (Room.Full, counters[i].Kind);
        for (var i = 0; i < counters.Count; i++)
            if (found[blocks.Count + 2 * i] + found[blocks.Count + 2 * i + 1] >= counters[i].Limit) return (Room.Wait, counters[i].Kind);
        return (Room.Free, null);
    }

    // Two deciders of alike slots at once must take two rows: each skips the row the other is changing (else the
    // second would find its row gone and decide nothing, leaving a slot pending).
    public async Task FailAsync(string kind, string key, long at, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        await s.Execute($"""
            UPDATE attempts SET kind = $1 WHERE {db.RowAddress} =
                (SELECT {db.RowAddress} FROM attempts WHERE kind = $2 AND key = $3 AND at = $4 LIMIT 1{db.ForUpdateSkipLocked})
            """, kind, PendingMark + kind, key, at);
    }

    public async Task ReleaseAsync(string kind, string key, long at, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        await s.Execute(ReleaseSql, PendingMark + kind, key, at);
    }

    private string ReleaseSql => $"""
        DELETE FROM attempts WHERE {db.RowAddress} =
            (SELECT {db.RowAddress} FROM attempts WHERE kind = $1 AND key = $2 AND at = $3 LIMIT 1{db.ForUpdateSkipLocked})
        """;

    private const string ClearSql = "DELETE FROM attempts WHERE kind = $1 AND key = $2";

    public async Task SucceedAsync(IReadOnlyList<ThrottleCounter> counters, ThrottleCounter clear, long at, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        await s.Batch([.. counters.Select(c => (ReleaseSql, new object?[] { PendingMark + c.Kind, c.Key, at })), (ClearSql, [clear.Kind, clear.Key])]);
    }

    public Task<bool> BlockWhenFullAsync(ThrottleCounter counter, string blockKind, long until, CancellationToken ct = default) => db.WriteAsync(async s =>
    {
        await db.LockAsync(s, LockKey(counter.Kind, counter.Key));
        if (await s.Long("SELECT COUNT(*) FROM attempts WHERE kind = $1 AND key = $2 AND at >= $3", counter.Kind, counter.Key, counter.Since) < counter.Limit)
            return false;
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
        return (int)await s.Long("SELECT COUNT(*) FROM attempts WHERE kind IN ($1, $2) AND key = $3 AND at >= $4", kind, PendingMark + kind, key, since);
    }

    public async Task ClearAsync(string kind, string key, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        await s.Execute(ClearSql, kind, key);
    }

    public Task PruneAsync(long before, CancellationToken ct = default) => db.WriteAsync(async s =>
    {
        await s.Execute("DELETE FROM attempts WHERE at < $1", before);
        await s.Execute("DELETE FROM blocks WHERE until < $1", before);
    }, ct);

    private static string LockKey(string kind, string key) => "attempts:" + kind + ":" + key;
}
