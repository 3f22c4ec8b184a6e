/*
 * Keeps short-lived sessions under a hash, each tied to an object and an account. A session stops
 * being found the moment its expiry time is reached; pruning deletes the row later, so lookups
 * don't depend on it. Its data column can also collect marks, each added once.
 */
namespace Troveline.Service.Storage;

public sealed class SessionStore(StoreDb db) : ISessionStore
{
    private const string InsertSql =
        "INSERT INTO sessions(hash, kind, object_id, item_id, account_id, created_at, expires_at, data) VALUES ($1, $2, $3, $4, $5, $6, $7, $8)";

    public async Task CreateAsync(SessionRow r, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        await s.Execute(InsertSql, Values(r));
    }

    public async Task CreateAsync(SessionRow r, LogEventRow opened, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        await s.Batch((InsertSql, Values(r)), AccessLogStore.Insert(opened));
    }

    /// <summary>
    /// The order must match $1 to $8 in InsertSql.
    /// </summary>
    private static object?[] Values(SessionRow r) => [r.Hash, r.Kind, r.ObjectId, r.ItemId, r.AccountId, r.CreatedAt, r.ExpiresAt, r.Data];

    /// <summary>
    /// The kind is part of the match, so a hash issued for one kind of session isn't accepted as
    /// another.
    /// </summary>
    public async Task<SessionRow?> FindAsync(string kind, string hash, long now, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        return await s.Single("""
            SELECT hash, kind, object_id, item_id, account_id, created_at, expires_at, data FROM sessions
            WHERE hash = $1 AND kind = $2 AND expires_at > $3
            """, r => new SessionRow(r.GetString(0), r.GetString(1), r.GetString(2), r.TextOrNull(3), r.GetString(4),
                r.GetInt64(5), r.GetInt64(6), r.TextOrNull(7)),
            hash, kind, now);
    }

    /// <summary>
    /// Marks are kept between line breaks, so a mark can't contain one. Null data becomes "\na\n"
    /// after mark a and "\na\nb\n" after b; searching with the breaks on both sides keeps a from
    /// matching inside ab. False means the mark was already there or no session has this hash;
    /// expiry isn't checked here.
    /// </summary>
    public async Task<bool> TryMarkAsync(string hash, string mark, CancellationToken ct = default)
    {
        if (mark.Length == 0 || mark.Contains('\n')) throw new ArgumentException("A mark is one non-empty line.", nameof(mark));
        await using var s = await db.OpenAsync(ct);
        // One statement: a second request waits on the row (or the writer) and then re-checks the condition on
        // the new data, so only one adds the mark. Data in any other form (from before marks) starts over.
        return await s.Execute($"""
            UPDATE sessions SET data = (CASE WHEN substr(data, 1, 1) = $3 THEN data ELSE $3 END) || $1 || $3
            WHERE hash = $2
              AND {db.Position}(CASE WHEN substr(data, 1, 1) = $3 THEN data ELSE $3 END, $3 || $1 || $3) = 0
            """, mark, hash, "\n") == 1;
    }

    public async Task<int> PruneAsync(long now, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        return await s.Execute("DELETE FROM sessions WHERE expires_at <= $1", now);
    }
}
