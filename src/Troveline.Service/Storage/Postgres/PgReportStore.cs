/*
 * Keeps reports about things in the reports table, where a report counts as open until its
 * resolved_at is set.
 */
namespace Troveline.Service.Storage.Postgres;

public sealed class PgReportStore : IReportStore
{
    private readonly PgDatabase _db;

    public PgReportStore(PgDatabase db) => _db = db;

    /// <summary>
    /// Leaves resolved_at unset, so the report starts open, and returns the id the database gave
    /// it.
    /// </summary>
    public long Add(ReportRow r)
    {
        using var c = _db.Open();
        return c.Long("INSERT INTO reports(object_id, account_id, reason, note, created_at) VALUES (@o, @a, @r, @n, @t) RETURNING id",
            null, ("o", r.ObjectId), ("a", r.AccountId), ("r", r.Reason), ("n", r.Note), ("t", r.CreatedAt));
    }

    /// <summary>
    /// Oldest first, with the id settling equal times, so the limit holds back the newest.
    /// </summary>
    public IReadOnlyList<ReportRow> Open(int limit)
    {
        using var c = _db.Open();
        return c.Query("SELECT * FROM reports WHERE resolved_at IS NULL ORDER BY created_at, id LIMIT @l",
            r => new ReportRow(r.Int("id"), r.Str("object_id"), r.Str("account_id"), r.Str("reason"), r.Str("note"), r.Int("created_at"), r.IntOrNull("resolved_at")),
            null, ("l", limit));
    }

    /// <summary>
    /// Resolving a report again overwrites the earlier time.
    /// </summary>
    public void Resolve(long id, long now)
    {
        using var c = _db.Open();
        c.Execute("UPDATE reports SET resolved_at = @t WHERE id = @id", null, ("t", now), ("id", id));
    }
}
