/*
 * Files reports about things and tracks which are still open. A report stays on the open list,
 * oldest first, until resolving it stamps a time.
 */
namespace Troveline.Service.Storage;

public sealed class ReportStore(StoreDb db) : IReportStore
{
    public async Task<long> AddAsync(ReportRow r, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        return await s.Long("INSERT INTO reports(object_id, account_id, reason, note, created_at) VALUES ($1, $2, $3, $4, $5) RETURNING id",
            r.ObjectId, r.AccountId, r.Reason, r.Note, r.CreatedAt);
    }

    public async Task<IReadOnlyList<ReportRow>> OpenAsync(int limit, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        // The id settles the order of reports made at the same moment. Columns are read by
        // position, so the SELECT list and the indexes must change together.
        return await s.Query("""
            SELECT id, object_id, account_id, reason, note, created_at, resolved_at FROM reports
            WHERE resolved_at IS NULL ORDER BY created_at, id LIMIT $1
            """, r => new ReportRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetInt64(5), r.IntOrNull(6)),
            limit);
    }

    public async Task ResolveAsync(long id, long now, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        // Resolving again overwrites the earlier time.
        await s.Execute("UPDATE reports SET resolved_at = $1 WHERE id = $2", now, id);
    }
}
