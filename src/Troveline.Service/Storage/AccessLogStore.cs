/*
 * Appends access events to log_events and reads them back per object, newest first. Insert builds
 * the one statement used everywhere: WriteAsync opens its own session and goes through
 * InsertAsync, which runs it in whatever session it is given and returns the new id, while a
 * caller's batch takes the statement alone and gets no id.
 */
namespace Troveline.Service.Storage;

public sealed class AccessLogStore(StoreDb db) : IAccessLogStore
{
    public async Task<long> WriteAsync(LogEventRow e, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        return await InsertAsync(s, e);
    }

    /// <summary>Appends inside a caller's transaction, so an event and the change it records commit together.</summary>
    public static Task<long> InsertAsync(DbSession s, LogEventRow e)
    {
        var (sql, args) = Insert(e);
        return s.Long(sql + " RETURNING id", args);
    }

    /// <summary>The statement that appends the event, for a caller's batch.</summary>
    public static (string Sql, object?[] Args) Insert(LogEventRow e) => (
        "INSERT INTO log_events(object_id, at, action, outcome, reason, item_id, item_name) VALUES ($1, $2, $3, $4, $5, $6, $7)",
        [e.ObjectId, e.At, e.Action, e.Outcome, e.Reason, e.ItemId, e.ItemName]);

    /// <summary>
    /// Pages by id, with before exclusive; null becomes long.MaxValue and so starts at the newest.
    /// With ids 1 to 5 and limit 2, null gives 5 and 4, then before 4 gives 3 and 2.
    /// </summary>
    public async Task<IReadOnlyList<LogEventRow>> PageAsync(string objectId, long? before, int limit, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        return await s.Query("""
            SELECT id, object_id, at, action, outcome, reason, item_id, item_name FROM log_events
            WHERE object_id = $1 AND id < $2 ORDER BY id DESC LIMIT $3
            """, r => new LogEventRow(r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetString(3), r.GetString(4),
                r.TextOrNull(5), r.TextOrNull(6), r.TextOrNull(7)),
            objectId, before ?? long.MaxValue, limit);
    }
}
