/*
 * Appends events to log_events and reads one thing's events back in pages, newest first. Write
 * takes a connection of its own and then shares Insert with the code that logs inside a
 * transaction.
 */
using Npgsql;

namespace Troveline.Service.Storage.Postgres;

public sealed class PgAccessLogStore : IAccessLogStore
{
    private readonly PgDatabase _db;

    public PgAccessLogStore(PgDatabase db) => _db = db;

    /// <summary>
    /// The Id in the given row is not used: the database assigns one, and that is what comes back.
    /// </summary>
    public long Write(LogEventRow e)
    {
        using var c = _db.Open();
        return Insert(c, null, e);
    }

    /// <summary>Appends inside a caller's transaction, so an event and the change it records commit together.</summary>
    public static long Insert(NpgsqlConnection c, NpgsqlTransaction? tx, LogEventRow e) =>
        c.Long("""
            INSERT INTO log_events(object_id, at, action, outcome, reason, item_id, item_name) VALUES (@o, @at, @a, @out, @r, @i, @n)
            RETURNING id
            """, tx, ("o", e.ObjectId), ("at", e.At), ("a", e.Action), ("out", e.Outcome), ("r", e.Reason), ("i", e.ItemId), ("n", e.ItemName));

    /// <summary>
    /// Pages are cut by id, so events written meanwhile do not shift later pages. With ids 1 to 5
    /// and limit 2, a null before gives 5 and 4; passing 4 next gives 3 and 2.
    /// </summary>
    public IReadOnlyList<LogEventRow> Page(string objectId, long? before, int limit)
    {
        using var c = _db.Open();
        return c.Query("""
            SELECT * FROM log_events WHERE object_id = @o AND (@before::bigint IS NULL OR id < @before)
            ORDER BY id DESC LIMIT @limit
            """, r => new LogEventRow(r.Int("id"), r.Str("object_id"), r.Int("at"), r.Str("action"), r.Str("outcome"),
                r.Text("reason"), r.Text("item_id"), r.Text("item_name")),
            null, ("o", objectId), ("before", before), ("limit", limit));
    }
}
