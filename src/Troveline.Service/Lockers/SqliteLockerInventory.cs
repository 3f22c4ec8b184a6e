/*
 * Lists the live items of one object straight from the database, in a single joined query that
 * also settles which author names may be shown.
 */
using Troveline.Service.Storage;

namespace Troveline.Service.Lockers;

public sealed class SqliteLockerInventory : ILockerInventory
{
    private readonly Database _db;

    public SqliteLockerInventory(Database db) => _db = db;

    /// <summary>
    /// The viewer doesn't filter the rows; it only sets Mine, by comparing author ids. The left
    /// joins keep items whose author has no account row or has left the workspace, and the CASE
    /// then blanks the name. Items created in the same millisecond are ordered by id, so the order
    /// is stable.
    /// </summary>
    public IReadOnlyList<InventoryEntry> List(string objectId, string viewerAccountId)
    {
        using var c = _db.Open();
        return c.Query("""
            SELECT i.id, i.kind, i.name, i.mime, i.size_bytes, i.orientation, i.created_at, i.raw, i.author_id,
                   CASE WHEN m.account_id IS NULL THEN NULL ELSE a.username END AS author
            FROM items i JOIN objects o ON o.id = i.object_id
            LEFT JOIN accounts a ON a.id = i.author_id
            LEFT JOIN members m ON m.workspace_id = o.workspace_id AND m.account_id = i.author_id
            WHERE i.object_id = $o AND i.status = 'live'
            ORDER BY i.created_at, i.id
            """, r => new InventoryEntry(r.Str("id"), r.Str("kind"), r.Str("name"), r.Str("mime"), r.Int("size_bytes"),
                r.IntOrNull("orientation") is { } o ? (int)o : null, Clock.At(r.Int("created_at")),
                r.Text("author_id") == viewerAccountId, r.Bool("raw"), r.Text("author")),
            null, ("$o", objectId));
    }
}
