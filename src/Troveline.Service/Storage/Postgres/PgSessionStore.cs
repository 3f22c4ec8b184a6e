/*
 * Keeps sessions by hash and kind until they expire, and lets each collect one-time marks in its
 * data column.
 */
namespace Troveline.Service.Storage.Postgres;

public sealed class PgSessionStore : ISessionStore
{
    private readonly PgDatabase _db;

    public PgSessionStore(PgDatabase db) => _db = db;

    public void Create(SessionRow s)
    {
        using var c = _db.Open();
        c.Execute("INSERT INTO sessions(hash, kind, object_id, item_id, account_id, created_at, expires_at, data) VALUES (@h, @k, @o, @i, @a, @c, @e, @d)",
            null, ("h", s.Hash), ("k", s.Kind), ("o", s.ObjectId), ("i", s.ItemId), ("a", s.AccountId), ("c", s.CreatedAt), ("e", s.ExpiresAt), ("d", s.Data));
    }

    /// <summary>
    /// Returns null alike for an unknown hash, a different kind and an expired session.
    /// </summary>
    public SessionRow? Find(string kind, string hash, long now)
    {
        using var c = _db.Open();
        return c.Single("SELECT * FROM sessions WHERE hash = @h AND kind = @k AND expires_at > @now",
            r => new SessionRow(r.Str("hash"), r.Str("kind"), r.Str("object_id"), r.Text("item_id"), r.Str("account_id"),
                r.Int("created_at"), r.Int("expires_at"), r.Text("data")),
            null, ("h", hash), ("k", kind), ("now", now));
    }

    /// <summary>
    /// Marks are kept between newlines: empty data becomes "\na\n" after mark a, then "\na\nb\n"
    /// after b. A repeated mark or an unknown hash updates no row and gives false.
    /// </summary>
    public bool TryMark(string hash, string mark)
    {
        // A newline inside a mark would read as two marks, and an empty one could not be told from
        // the separators.
        if (mark.Length == 0 || mark.Contains('\n')) throw new ArgumentException("A mark is one non-empty line.", nameof(mark));
        using var c = _db.Open();
        // One statement: a second request waits on the row lock and then re-checks the condition on the new
        // data, so only one adds the mark. Data in any other form (from before marks) starts over.
        return c.Execute("""
            UPDATE sessions SET data = (CASE WHEN left(data, 1) = E'\n' THEN data ELSE E'\n' END) || @m || E'\n'
            WHERE hash = @h
              AND strpos(CASE WHEN left(data, 1) = E'\n' THEN data ELSE E'\n' END, E'\n' || @m || E'\n') = 0
            """, null, ("m", mark), ("h", hash)) == 1;
    }

    /// <summary>
    /// The exact complement of Find's test: a session expiring at this very moment is already
    /// refused there.
    /// </summary>
    public int Prune(long now)
    {
        using var c = _db.Open();
        return c.Execute("DELETE FROM sessions WHERE expires_at <= @now", null, ("now", now));
    }
}
