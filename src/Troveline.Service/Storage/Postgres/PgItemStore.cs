/*
 * Keeps the items of things through their life: added as live or pending, approved or rejected,
 * removed, restored, and at last purged. Changes run in PgDatabase.InTransaction, which may run
 * the whole delegate again after a deadlock, so callbacks passed in must bear being repeated. A
 * submission row without a decision marks an item as still waiting, even while it is removed.
 * Files are shared by hash: Purge only drops references and reports hashes, and ForgetFileIfUnused
 * then deletes the file itself.
 */
using Npgsql;

namespace Troveline.Service.Storage.Postgres;

/// <summary>
/// Items in PostgreSQL. Where SQLite's single writer makes a check-then-write safe, this takes a lock that
/// every instance respects: the workspace row for the quota, the item row for a decision, and an advisory
/// lock on a file's hash wherever a file may be stored or deleted.
/// </summary>
public sealed class PgItemStore : IItemStore
{
    // Author names only for current members of the thing's workspace: a former member shows as nobody.
    private const string Select = """
        SELECT i.*, CASE WHEN m.account_id IS NOT NULL THEN a.username END AS author_name
        FROM items i
        JOIN objects o ON o.id = i.object_id
        LEFT JOIN accounts a ON a.id = i.author_id
        LEFT JOIN members m ON m.workspace_id = o.workspace_id AND m.account_id = i.author_id
        """;

    private readonly PgDatabase _db;

    public PgItemStore(PgDatabase db) => _db = db;

    /// <summary>
    /// Finds an item in any status, removed, rejected and purged ones included, so callers must
    /// look at Status themselves.
    /// </summary>
    public ItemRow? Get(string id)
    {
        using var c = _db.Open();
        return c.Single(Select + " WHERE i.id = @id", Map, null, ("id", id));
    }

    /// <summary>
    /// Oldest first; seq settles the order of items created at the same time.
    /// </summary>
    public IReadOnlyList<ItemRow> Live(string objectId)
    {
        using var c = _db.Open();
        return c.Query(Select + " WHERE i.object_id = @o AND i.status = 'live' ORDER BY i.created_at, i.seq", Map, null, ("o", objectId));
    }

    public IReadOnlyList<ItemRow> LiveAndPending(string objectId)
    {
        using var c = _db.Open();
        return c.Query(Select + " WHERE i.object_id = @o AND i.status IN ('live', 'pending') ORDER BY i.created_at, i.seq",
            Map, null, ("o", objectId));
    }

    /// <summary>
    /// Locks are taken in the order thing, workspace, file hash. Any result but Added returns
    /// before the first write and before the callback; an exception, also one from the callback,
    /// rolls everything back.
    /// </summary>
    public ItemAddOutcome Add(ItemRow item, string logAction, Action? inTransaction = null) =>
        _db.InTransaction((c, tx) =>
        {
            // The share lock lets other uploads to this thing go on but holds back an update of
            // its row, so it cannot be marked removed before this item is committed.
            var thing = c.Single("SELECT workspace_id, removed_at FROM objects WHERE id = @o FOR SHARE",
                r => new { Workspace = r.Str("workspace_id"), Removed = r.IntOrNull("removed_at") }, tx, ("o", item.ObjectId));
            if (thing is null || thing.Removed is not null) return ItemAddOutcome.Gone;
            // One upload at a time per workspace checks and fills its quota.
            var quota = c.Long("SELECT quota_bytes FROM workspaces WHERE id = @w FOR UPDATE", tx, ("w", thing.Workspace));
            // Read after the workspace lock, so it counts what an earlier upload has just
            // committed. With 60 used and two uploads of 30 at once, the second waits and then
            // reads 90, not 60.
            var used = c.Long(PgWorkspaceStore.UsedSql, tx, ("ws", thing.Workspace));
            if (!Rules.QuotaRules.Fits(used, quota, item.SizeBytes)) return ItemAddOutcome.QuotaExceeded;

            // Taken before the callback and the file row, so ForgetFileIfUnused cannot delete this
            // hash's file while the new item is not yet visible to it.
            if (item.FileHash is not null) c.Lock(tx, FileLock(item.FileHash));
            inTransaction?.Invoke();
            // Items with the same bytes share one files row, so a second upload of a known hash
            // leaves the row as it is.
            if (item.FileHash is not null)
                c.Execute("INSERT INTO files(hash, size_bytes, created_at) VALUES (@h, @s, @t) ON CONFLICT (hash) DO NOTHING", tx,
                    ("h", item.FileHash), ("s", item.SizeBytes), ("t", item.CreatedAt));
            c.Execute("""
                INSERT INTO items(id, object_id, kind, name, mime, size_bytes, orientation, format, text, file_hash,
                                  author_id, status, raw, created_at)
                VALUES (@id, @o, @k, @n, @m, @s, @or, @f, @tx, @h, @a, @st, @raw, @t)
                """, tx, ("id", item.Id), ("o", item.ObjectId), ("k", item.Kind), ("n", item.Name), ("m", item.Mime),
                ("s", item.SizeBytes), ("or", item.Orientation), ("f", item.Format), ("tx", item.Text),
                ("h", item.FileHash), ("a", item.AuthorId), ("st", item.Status), ("raw", item.Raw),
                ("t", item.CreatedAt));
            // The open submission is what Queue lists, what Decide closes, and what tells Restore
            // to bring the item back as pending rather than live.
            if (item.IsPending)
                c.Execute("""
                    INSERT INTO submissions(item_id, object_id, workspace_id, author_id, submitted_at)
                    VALUES (@i, @o, @w, @a, @t)
                    """, tx, ("i", item.Id), ("o", item.ObjectId), ("w", thing.Workspace), ("a", item.AuthorId),
                    ("t", item.CreatedAt));
            Log(c, tx, item.ObjectId, item.CreatedAt, logAction, "success", null, item.Id, item.Name);
            return ItemAddOutcome.Added;
        });

    public bool Remove(string itemId, string removedBy, long now) =>
        _db.InTransaction((c, tx) =>
        {
            // The status filter and row lock work together: of two removals at once, the second
            // waits, finds the status changed and returns false, so the item is logged as removed
            // once.
            var it = c.Single("SELECT object_id, name FROM items WHERE id = @id AND status IN ('live', 'pending') FOR UPDATE",
                r => new { Object = r.Str("object_id"), Name = r.Str("name") }, tx, ("id", itemId));
            if (it is null) return false;
            c.Execute("UPDATE items SET status = 'removed', removed_at = @t, removed_by = @b WHERE id = @id", tx,
                ("t", now), ("b", removedBy), ("id", itemId));
            // The remover is written to the log's reason column. The submission is left alone, so
            // a pending item stays undecided.
            Log(c, tx, it.Object, now, "remove", "success", removedBy, itemId, it.Name);
            return true;
        });

    public ItemDecision Decide(string itemId, bool approve, long now) =>
        _db.InTransaction((c, tx) =>
        {
            // Two decisions on one item cannot both succeed: the later one waits for the lock, no
            // longer finds it pending and gets NotPending.
            var it = c.Single("SELECT object_id, name FROM items WHERE id = @id AND status = 'pending' FOR UPDATE",
                r => new { Object = r.Str("object_id"), Name = r.Str("name") }, tx, ("id", itemId));
            if (it is null) return ItemDecision.NotPending;
            if (approve)
                c.Execute("UPDATE items SET status = 'live' WHERE id = @id", tx, ("id", itemId));
            else // never shown, so nothing to keep in quarantine
                c.Execute("UPDATE items SET status = 'rejected', purged_at = @t, text = NULL, file_hash = NULL WHERE id = @id",
                    tx, ("t", now), ("id", itemId));
            c.Execute("UPDATE submissions SET decided_at = @t, decision = @d WHERE item_id = @id", tx,
                ("t", now), ("d", approve ? "approved" : "rejected"), ("id", itemId));
            Log(c, tx, it.Object, now, approve ? "approve" : "reject", "success", null, itemId, it.Name);
            return ItemDecision.Done;
        });

    /// <summary>
    /// Works only on an item removed strictly after the given time and not yet purged. The limit
    /// meets that of Purge: with 1000 passed to both, an item removed at 1000 can be purged and one
    /// removed at 1001 restored.
    /// </summary>
    public bool Restore(string itemId, long removedAfter) =>
        _db.InTransaction((c, tx) =>
        {
            var undecided = c.Long("SELECT COUNT(*) FROM submissions WHERE item_id = @id AND decided_at IS NULL", tx, ("id", itemId)) > 0;
            return c.Execute("""
                UPDATE items SET status = @st, removed_at = NULL, removed_by = NULL
                WHERE id = @id AND status = 'removed' AND purged_at IS NULL AND removed_at > @after
                """, tx, ("st", undecided ? "pending" : "live"), ("id", itemId), ("after", removedAfter)) == 1;
        });

    public bool RestoreThing(string objectId, long removedAfter) =>
        _db.InTransaction((c, tx) =>
        {
            // A thing that is not removed has a null removed_at, which fails the comparison, so it
            // gives false just as an unknown or too old one does.
            var o = c.Single("SELECT seq, lat, lon, location_mode, removed_at, removed_by FROM objects WHERE id = @id AND removed_at > @after FOR UPDATE",
                r => new { Seq = r.Int("seq"), Lat = r.Real("lat"), Lon = r.Real("lon"), Hidden = r.Str("location_mode") == "hidden",
                    At = r.Int("removed_at"), By = r.Text("removed_by") },
                tx, ("id", objectId), ("after", removedAfter));
            if (o is null) return false;
            // Rejected items are left out because Decide sets their purged_at at once; counting
            // them would block the return of any thing that ever had a rejection.
            if (c.Long("SELECT COUNT(*) FROM items WHERE object_id = @id AND purged_at IS NOT NULL AND status <> 'rejected'", tx, ("id", objectId)) > 0)
                return false; // its files are already gone for good
            // The removal time and remover were read before this clears them, since the item
            // update below matches on both. If the thing was removed at 500, an item removed at
            // 300 stays removed and one marked 500 by the same remover returns.
            c.Execute("UPDATE objects SET removed_at = NULL, removed_by = NULL WHERE id = @id", tx, ("id", objectId));
            PgObjectStore.Place(c, tx, o.Seq, o.Lat, o.Lon, o.Hidden, _db.HasPostGis);
            // Items removed one by one before the thing stay removed; those that went with it come back.
            c.Execute("""
                UPDATE items SET removed_at = NULL, removed_by = NULL,
                       status = CASE WHEN EXISTS (SELECT 1 FROM submissions s WHERE s.item_id = items.id AND s.decided_at IS NULL)
                                     THEN 'pending' ELSE 'live' END
                WHERE object_id = @id AND status = 'removed' AND purged_at IS NULL AND removed_at = @at AND removed_by IS NOT DISTINCT FROM @by
                """, tx, ("id", objectId), ("at", o.At), ("by", o.By));
            return true;
        });

    /// <summary>
    /// A null author counts everyone's pending items, otherwise only that author's.
    /// </summary>
    public long PendingCount(string objectId, string? authorId)
    {
        using var c = _db.Open();
        return c.Long("SELECT COUNT(*) FROM items WHERE object_id = @o AND status = 'pending' AND (@a::text IS NULL OR author_id = @a)",
            null, ("o", objectId), ("a", authorId));
    }

    /// <summary>
    /// Covers the workspaces this account owns, longest waiting first. The thing's and workspace's
    /// columns have aliases so that Map still reads the item's own id and name.
    /// </summary>
    public IReadOnlyList<QueuedItemRow> Queue(string ownerAccountId)
    {
        using var c = _db.Open();
        return c.Query("""
            SELECT i.*, CASE WHEN m.account_id IS NOT NULL THEN a.username END AS author_name,
                   o.name AS object_name, w.id AS ws_id, w.name AS ws_name, s.submitted_at
            FROM items i
            JOIN objects o ON o.id = i.object_id
            JOIN workspaces w ON w.id = o.workspace_id
            JOIN submissions s ON s.item_id = i.id
            LEFT JOIN accounts a ON a.id = i.author_id
            LEFT JOIN members m ON m.workspace_id = o.workspace_id AND m.account_id = i.author_id
            WHERE w.owner_id = @me AND i.status = 'pending' AND o.removed_at IS NULL
            ORDER BY s.submitted_at, i.seq
            """, r => new QueuedItemRow(Map(r), r.Str("object_name"), r.Str("ws_id"), r.Str("ws_name"), r.Int("submitted_at")),
            null, ("me", ownerAccountId));
    }

    public ContentUsage Usage(string workspaceId, int biggest = 5)
    {
        using var c = _db.Open();
        // One consistent snapshot for all figures.
        using var tx = c.BeginTransaction(System.Data.IsolationLevel.RepeatableRead);
        var quota = c.Long("SELECT quota_bytes FROM workspaces WHERE id = @w", tx, ("w", workspaceId));
        // Without GROUP BY this gives one row even when there are no items, with COALESCE turning
        // empty sums into 0. Pending bytes are part of used: live 10, pending 5 and removed 3 give
        // used 15, pending 5, quarantined 3 and 2 files.
        var figures = c.Single("""
            SELECT
              COALESCE(SUM(CASE WHEN o.removed_at IS NULL AND i.status IN ('live', 'pending') THEN i.size_bytes END), 0)::bigint AS used,
              COALESCE(SUM(CASE WHEN o.removed_at IS NULL AND i.status = 'pending' THEN i.size_bytes END), 0)::bigint AS pending,
              COALESCE(SUM(CASE WHEN i.purged_at IS NULL AND (i.status = 'removed'
                   OR (o.removed_at IS NOT NULL AND i.status IN ('live', 'pending'))) THEN i.size_bytes END), 0)::bigint AS quarantined,
              COUNT(CASE WHEN o.removed_at IS NULL AND i.status IN ('live', 'pending') THEN 1 END) AS files
            FROM items i JOIN objects o ON o.id = i.object_id
            WHERE o.workspace_id = @w
            """, r => new[] { r.Int("used"), r.Int("pending"), r.Int("quarantined"), r.Int("files") }, tx, ("w", workspaceId))!;
        // Things without bytes are dropped after the limit; they sort last, so they push out no
        // bigger one, but the list may be shorter than asked.
        var top = ObjectsQuery(c, tx, workspaceId, "size_bytes DESC, o.created_at DESC", biggest)
            .Where(o => o.SizeBytes > 0).ToList();
        tx.Commit();
        return new ContentUsage(figures[0], quota, figures[1], figures[2], figures[3], top);
    }

    public IReadOnlyList<ContentObjectSummary> Objects(string workspaceId)
    {
        using var c = _db.Open();
        return ObjectsQuery(c, null, workspaceId, "o.created_at DESC, o.seq DESC", null);
    }

    /// <summary>
    /// The order text goes into the SQL as it is, so it must stay a constant from this class and
    /// never come from input. A bare size_bytes there means the summed column, not the item's. A
    /// null limit becomes LIMIT NULL, which returns all rows. The left join keeps things without
    /// items, with counts of 0.
    /// </summary>
    private static List<ContentObjectSummary> ObjectsQuery(NpgsqlConnection c, NpgsqlTransaction? tx, string workspaceId, string order, int? limit) =>
        c.Query($"""
            SELECT o.id, o.type, o.name, a.username AS creator, o.visibility, o.created_at, o.location_mode,
                   COUNT(CASE WHEN i.status = 'live' THEN 1 END) AS item_count,
                   COUNT(CASE WHEN i.status = 'pending' THEN 1 END) AS pending_count,
                   COALESCE(SUM(CASE WHEN i.status IN ('live', 'pending') THEN i.size_bytes END), 0)::bigint AS size_bytes
            FROM objects o
            LEFT JOIN accounts a ON a.id = o.creator_id
            LEFT JOIN items i ON i.object_id = o.id
            WHERE o.workspace_id = @w AND o.removed_at IS NULL
            GROUP BY o.seq, a.username
            ORDER BY {order}
            LIMIT @limit
            """, r => new ContentObjectSummary(r.Str("id"), r.Str("type"), r.Str("name"), r.Text("creator"), r.Str("visibility"),
                r.Int("created_at"), r.Str("location_mode") == "hidden", r.Int("item_count"), r.Int("pending_count"), r.Int("size_bytes")),
            tx, ("w", workspaceId), ("limit", (object?)limit ?? DBNull.Value));

    public ContentPurgeResult Purge(long removedBefore, long now) =>
        _db.InTransaction((c, tx) =>
        {
            // Collected first, because the update below clears file_hash and the hashes could not
            // be found afterwards.
            var hashes = c.Query("""
                SELECT DISTINCT i.file_hash FROM items i JOIN objects o ON o.id = i.object_id
                WHERE i.purged_at IS NULL AND i.file_hash IS NOT NULL
                  AND ((i.status = 'removed' AND i.removed_at <= @cut) OR (o.removed_at IS NOT NULL AND o.removed_at <= @cut))
                """, r => r.Str("file_hash"), tx, ("cut", removedBefore));
            // Also takes live and pending items of a thing removed long enough ago. Their status
            // stays, and purged_at is what then makes RestoreThing refuse.
            var n = c.Execute("""
                UPDATE items SET purged_at = @now, text = NULL, file_hash = NULL
                WHERE purged_at IS NULL AND (
                      (status = 'removed' AND removed_at <= @cut)
                   OR object_id IN (SELECT id FROM objects WHERE removed_at IS NOT NULL AND removed_at <= @cut))
                """, tx, ("now", now), ("cut", removedBefore));
            // Counted after the update, so only hashes that no item refers to remain. If two items
            // share a hash and one is purged, the hash is not reported until the other goes too.
            var unused = hashes.Where(h => c.Long("SELECT COUNT(*) FROM items WHERE file_hash = @h", tx, ("h", h)) == 0).ToList();
            return new ContentPurgeResult(n, unused);
        });

    /// <summary>
    /// Checks again for itself, as an upload may have taken up the hash since it was reported
    /// unused. If deleteFile throws, the row's deletion is rolled back and UnusedFileRows still
    /// lists the hash; deleteFile must therefore cope with a file that is already gone.
    /// </summary>
    public bool ForgetFileIfUnused(string hash, Action<string> deleteFile) =>
        _db.InTransaction((c, tx) =>
        {
            // Under the hash's lock no upload of the same bytes can be between storing the file and committing its row.
            c.Lock(tx, FileLock(hash));
            if (c.Long("SELECT COUNT(*) FROM items WHERE file_hash = @h", tx, ("h", hash)) > 0) return false;
            c.Execute("DELETE FROM files WHERE hash = @h", tx, ("h", hash));
            deleteFile(hash);
            return true;
        });

    public bool HasFileRow(string hash)
    {
        using var c = _db.Open();
        return c.Long("SELECT COUNT(*) FROM files WHERE hash = @h", null, ("h", hash)) > 0;
    }

    /// <summary>
    /// Also finds files left by rejected items, whose hash Decide clears and Purge so never
    /// reports. No lock is taken, so the result is a list of candidates for ForgetFileIfUnused.
    /// </summary>
    public IReadOnlyList<string> UnusedFileRows()
    {
        using var c = _db.Open();
        return c.Query("SELECT hash FROM files f WHERE NOT EXISTS (SELECT 1 FROM items i WHERE i.file_hash = f.hash)",
            r => r.Str("hash"));
    }

    /// <summary>
    /// Add and ForgetFileIfUnused must build the lock name the same way, or they would not exclude
    /// each other.
    /// </summary>
    private static string FileLock(string hash) => "file:" + hash;

    /// <summary>
    /// The 0 is a filler for the id, which the database assigns on insert.
    /// </summary>
    private static void Log(NpgsqlConnection c, NpgsqlTransaction tx, string objectId, long at, string action, string outcome,
        string? reason, string? itemId, string? itemName) =>
        PgAccessLogStore.Insert(c, tx, new LogEventRow(0, objectId, at, action, outcome, reason, itemId, itemName));

    /// <summary>
    /// Needs an author_name column, which the items table does not supply, so a query read through
    /// this must select it as Select and Queue do.
    /// </summary>
    private static ItemRow Map(NpgsqlDataReader r) => new()
    {
        Id = r.Str("id"),
        ObjectId = r.Str("object_id"),
        Kind = r.Str("kind"),
        Name = r.Str("name"),
        Mime = r.Str("mime"),
        SizeBytes = r.Int("size_bytes"),
        Orientation = (int?)r.IntOrNull("orientation"),
        Format = r.Text("format"),
        Text = r.Text("text"),
        FileHash = r.Text("file_hash"),
        AuthorId = r.Text("author_id"),
        AuthorName = r.Text("author_name"),
        Status = r.Str("status"),
        Raw = r.Bool("raw"),
        CreatedAt = r.Int("created_at"),
        RemovedAt = r.IntOrNull("removed_at"),
        RemovedBy = r.Text("removed_by"),
        PurgedAt = r.IntOrNull("purged_at"),
    };
}
