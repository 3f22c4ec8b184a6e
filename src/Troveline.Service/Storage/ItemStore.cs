/*
 * Reads and changes items through their life: added as live or pending, decided, removed to
 * quarantine, restored or purged. Reads share one column list and one mapper, and multi-step
 * changes run in db.WriteAsync so that check, change and log event commit together. Files are
 * shared by hash between items, so purging only clears references and reports hashes nobody uses;
 * ForgetFileIfUnusedAsync then deletes each file after checking again under the lock that AddAsync
 * also takes. An undecided submissions row is what lets a restored item become pending again.
 */
using System.Data.Common;

namespace Troveline.Service.Storage;

/// <summary>
/// Items and blocks. Where a check-then-write needs it, a write takes a lock every instance respects (on
/// SQLite the one writer already is one): the workspace row for the quota, the item row for a decision, and a
/// lock on a file's hash wherever a file may be stored or deleted.
/// </summary>
public sealed class ItemStore(StoreDb db) : IItemStore
{
    // Author names only for current members of the thing's workspace: a former member shows as nobody.
    private const string Columns = """
        i.id, i.object_id, i.kind, i.name, i.mime, i.size_bytes, i.orientation, i.format, i.text, i.file_hash, i.author_id,
        CASE WHEN m.account_id IS NOT NULL THEN a.username END, i.status, i.raw, i.created_at, i.removed_at, i.removed_by, i.purged_at
        """;

    /// <summary>
    /// Must equal the number of columns in Columns (ordinals 0 to 17), because QueueAsync reads its
    /// own extra columns starting at ordinal 18. Adding a column means changing Columns, Map and
    /// this number together.
    /// </summary>
    private const int ColumnCount = 18;

    /// <summary>
    /// The account and membership joins are outer joins, so an item whose author is null, or has
    /// left the workspace, is still returned, only without a name.
    /// </summary>
    private const string Select = $"""
        SELECT {Columns}
        FROM items i
        JOIN objects o ON o.id = i.object_id
        LEFT JOIN accounts a ON a.id = i.author_id
        LEFT JOIN members m ON m.workspace_id = o.workspace_id AND m.account_id = i.author_id
        """;

    public async Task<ItemRow?> GetAsync(string id, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        return await s.Single(Select + " WHERE i.id = $1", Map, id);
    }

    public async Task<IReadOnlyList<ItemRow>> LiveAsync(string objectId, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        // Items created in the same millisecond tie on created_at; the dialect's ItemOrder column
        // then keeps their order stable between calls.
        return await s.Query(Select + $" WHERE i.object_id = $1 AND i.status = 'live' ORDER BY i.created_at, i.{db.ItemOrder}", Map, objectId);
    }

    public async Task<IReadOnlyList<ItemRow>> LiveAndPendingAsync(string objectId, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        return await s.Query(Select + $" WHERE i.object_id = $1 AND i.status IN ('live', 'pending') ORDER BY i.created_at, i.{db.ItemOrder}",
            Map, objectId);
    }

    public Task<ItemAddOutcome> AddAsync(ItemRow item, string logAction, Func<Task>? inTransaction = null, CancellationToken ct = default) =>
        db.WriteAsync(async s =>
        {
            // One upload at a time per workspace checks and fills its quota: the thing may not go, the workspace
            // row is held until the commit.
            // The rows are locked first, in the same round trip; the read after it sees every upload committed before.
            (string, object?[])? hold = db.ForUpdate.Length == 0 ? null
                : ("SELECT 1 FROM objects o JOIN workspaces w ON w.id = o.workspace_id WHERE o.id = $1 FOR UPDATE OF w FOR SHARE OF o", [item.ObjectId]);
            var thing = await s.Single(hold, $"""
                SELECT o.workspace_id, o.removed_at, w.quota_bytes, ({WorkspaceStore.UsedOf("w.id")})
                FROM objects o JOIN workspaces w ON w.id = o.workspace_id WHERE o.id = $1
                """, r => new { Workspace = r.GetString(0), Removed = r.IntOrNull(1), Quota = r.GetInt64(2), Used = r.GetInt64(3) }, [item.ObjectId]);
            // A thing that never existed and one already removed give the same answer, and both
            // returns here come before anything is written.
            if (thing is null || thing.Removed is not null) return ItemAddOutcome.Gone;
            if (!Rules.QuotaRules.Fits(thing.Used, thing.Quota, item.SizeBytes)) return ItemAddOutcome.QuotaExceeded;

            // Taken before inTransaction makes sure the file is there, and needed until the item
            // row commits. Otherwise ForgetFileIfUnusedAsync could see no item using the hash and
            // delete the file just before this row starts to refer to it.
            if (item.FileHash is not null) await db.LockAsync(s, FileLock(item.FileHash));
            if (inTransaction is not null) await inTransaction();
            // The rows of the upload go to the database together.
            var rows = new List<(string Sql, object?[] Args)>();
            // A second upload of the same bytes keeps the existing files row, including its first
            // created_at. Quota is still counted per item, from the item's own size_bytes.
            if (item.FileHash is not null)
                rows.Add(("INSERT INTO files(hash, size_bytes, created_at) VALUES ($1, $2, $3) ON CONFLICT (hash) DO NOTHING",
                    [item.FileHash, item.SizeBytes, item.CreatedAt]));
            rows.Add(("""
                INSERT INTO items(id, object_id, kind, name, mime, size_bytes, orientation, format, text, file_hash,
                                  author_id, status, raw, created_at)
                VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11, $12, $13, $14)
                """, [item.Id, item.ObjectId, item.Kind, item.Name, item.Mime, item.SizeBytes, item.Orientation, item.Format, item.Text,
                item.FileHash, item.AuthorId, item.Status, item.Raw, item.CreatedAt]));
            // The row starts with decided_at empty. DecideAsync fills it, and both restore methods
            // read it to choose between 'pending' and 'live'.
            if (item.IsPending)
                rows.Add(("INSERT INTO submissions(item_id, object_id, workspace_id, author_id, submitted_at) VALUES ($1, $2, $3, $4, $5)",
                    [item.Id, item.ObjectId, thing.Workspace, item.AuthorId, item.CreatedAt]));
            rows.Add(AccessLogStore.Insert(new LogEventRow(0, item.ObjectId, item.CreatedAt, logAction, "success", null, item.Id, item.Name)));
            await s.Batch([.. rows]);
            return ItemAddOutcome.Added;
        }, ct);

    public Task<bool> RemoveAsync(string itemId, string removedBy, long now, CancellationToken ct = default) =>
        db.WriteAsync(async s =>
        {
            // The status filter together with the row lock lets only one of two racing removals
            // succeed; the other finds no row, returns false and logs nothing. Text and file_hash
            // stay in place so that RestoreAsync can still bring the item back.
            var it = await s.Single($"SELECT object_id, name FROM items WHERE id = $1 AND status IN ('live', 'pending'){db.ForUpdate}",
                r => new { Object = r.GetString(0), Name = r.GetString(1) }, itemId);
            if (it is null) return false;
            await s.Execute("UPDATE items SET status = 'removed', removed_at = $1, removed_by = $2 WHERE id = $3", now, removedBy, itemId);
            await Log(s, it.Object, now, "remove", removedBy, itemId, it.Name);
            return true;
        }, ct);

    public Task<ItemDecision> DecideAsync(string itemId, bool approve, long now, CancellationToken ct = default) =>
        db.WriteAsync(async s =>
        {
            // Two decisions on one submission are serialized by the row lock: the later one no
            // longer finds it pending and gets NotPending, so the first decision stands.
            var it = await s.Single($"SELECT object_id, name FROM items WHERE id = $1 AND status = 'pending'{db.ForUpdate}",
                r => new { Object = r.GetString(0), Name = r.GetString(1) }, itemId);
            if (it is null) return ItemDecision.NotPending;
            if (approve)
                await s.Execute("UPDATE items SET status = 'live' WHERE id = $1", itemId);
            else // never shown, so nothing to keep in quarantine
                await s.Execute("UPDATE items SET status = 'rejected', purged_at = $1, text = NULL, file_hash = NULL WHERE id = $2", now, itemId);
            // Stamped for approvals too: if the approved item is later removed and restored, it
            // comes back live instead of returning to the queue. A rejected item has purged_at set
            // above, so no restore can reach it, and its file may now show up in
            // UnusedFileRowsAsync.
            await s.Execute("UPDATE submissions SET decided_at = $1, decision = $2 WHERE item_id = $3", now, approve ? "approved" : "rejected", itemId);
            await Log(s, it.Object, now, approve ? "approve" : "reject", null, itemId, it.Name);
            return ItemDecision.Done;
        }, ct);

    /// <summary>
    /// One conditional UPDATE does the check and the change, so no separate lock is needed; one
    /// changed row means success. The bound is exclusive: with removedAfter 1000, an item removed
    /// at 1001 returns and one removed at 1000 does not. PurgeAsync uses an inclusive bound, so
    /// with the same cutoff an item is either restorable or purgeable, not both.
    /// </summary>
    public Task<bool> RestoreAsync(string itemId, long removedAfter, CancellationToken ct = default) =>
        db.WriteAsync(async s => await s.Execute("""
            UPDATE items SET removed_at = NULL, removed_by = NULL,
                   status = CASE WHEN EXISTS (SELECT 1 FROM submissions x WHERE x.item_id = items.id AND x.decided_at IS NULL)
                                 THEN 'pending' ELSE 'live' END
            WHERE id = $1 AND status = 'removed' AND purged_at IS NULL AND removed_at > $2
            """, itemId, removedAfter) == 1, ct);

    public Task<bool> RestoreThingAsync(string objectId, long removedAfter, CancellationToken ct = default) =>
        db.WriteAsync(async s =>
        {
            // A live thing has a null removed_at, which fails the comparison, so it gives false as
            // well. A hidden thing is restored only while its sealed place still exists. The time
            // and remover read here are needed later, to pick out the items that went with the
            // thing, because the next update clears them on the object.
            var o = await s.Single($"SELECT seq, lat, lon, location_mode, removed_at, removed_by FROM objects WHERE id = $1 AND removed_at > $2 AND (location_mode <> 'hidden' OR sealed_place IS NOT NULL){db.ForUpdate}",
                r => new { Seq = r.GetInt64(0), Lat = r.GetDouble(1), Lon = r.GetDouble(2), Hidden = r.GetString(3) == "hidden",
                    At = r.GetInt64(4), By = r.TextOrNull(5) },
                objectId, removedAfter);
            if (o is null) return false;
            // Rejected items are left out of this test because DecideAsync stamps purged_at on
            // them at once, which says nothing about whether the thing's contents were purged.
            if (await s.Scalar("SELECT 1 FROM items WHERE object_id = $1 AND purged_at IS NOT NULL AND status <> 'rejected' LIMIT 1", objectId) is not null)
                return false; // its files are already gone for good
            await s.Execute("UPDATE objects SET removed_at = NULL, removed_by = NULL WHERE id = $1", objectId);
            // Puts the place back in the spatial index in the same transaction, so the thing does
            // not become live without being findable nearby. The item update below matches the
            // thing's removal time and remover exactly: for a thing removed at 500, an item
            // removed at 100 stays in quarantine. IS NOT DISTINCT FROM also lets a null remover
            // match a null one.
            await db.IndexPlaceAsync(s, o.Seq, o.Lat, o.Lon, o.Hidden);
            // Items removed one by one before the thing stay removed; those that went with it come back.
            await s.Execute("""
                UPDATE items SET removed_at = NULL, removed_by = NULL,
                       status = CASE WHEN EXISTS (SELECT 1 FROM submissions x WHERE x.item_id = items.id AND x.decided_at IS NULL)
                                     THEN 'pending' ELSE 'live' END
                WHERE object_id = $1 AND status = 'removed' AND purged_at IS NULL AND removed_at = $2 AND removed_by IS NOT DISTINCT FROM $3
                """, objectId, o.At, o.By);
            return true;
        }, ct);

    public async Task<long> PendingCountAsync(string objectId, string? authorId, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        // A null authorId switches the author filter off. The CAST gives the parameter a type,
        // which PostgreSQL cannot infer from a bare IS NULL test.
        return await s.Long("SELECT COUNT(*) FROM items WHERE object_id = $1 AND status = 'pending' AND (CAST($2 AS TEXT) IS NULL OR author_id = $2)",
            objectId, authorId);
    }

    public async Task<IReadOnlyList<QueuedItemRow>> QueueAsync(string ownerAccountId, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        // The shared columns come first so that Map can read the row unchanged; thing name,
        // workspace id, workspace name and submission time follow at ordinals 18 to 21. The inner
        // join on submissions means a pending item without such a row is not listed.
        return await s.Query($"""
            SELECT {Columns}, o.name, w.id, w.name, x.submitted_at
            FROM items i
            JOIN objects o ON o.id = i.object_id
            JOIN workspaces w ON w.id = o.workspace_id
            JOIN submissions x ON x.item_id = i.id
            LEFT JOIN accounts a ON a.id = i.author_id
            LEFT JOIN members m ON m.workspace_id = o.workspace_id AND m.account_id = i.author_id
            WHERE w.owner_id = $1 AND i.status = 'pending' AND o.removed_at IS NULL
            ORDER BY x.submitted_at, i.{db.ItemOrder}
            """, r => new QueuedItemRow(Map(r), r.GetString(ColumnCount), r.GetString(ColumnCount + 1), r.GetString(ColumnCount + 2),
                r.GetInt64(ColumnCount + 3)),
            ownerAccountId);
    }

    // One consistent snapshot for all figures.
    public Task<ContentUsage> UsageAsync(string workspaceId, int biggest = 5, CancellationToken ct = default) => db.SnapshotAsync(async s =>
    {
        var quota = await s.Long("SELECT quota_bytes FROM workspaces WHERE id = $1", workspaceId);
        // An aggregate without GROUP BY gives one row even for a workspace with no items, and
        // COALESCE turns its empty sums into 0. In a live thing with items of 100 bytes live, 40
        // pending and 25 removed but not purged, the figures are 140, 40, 25 and 2. Items of a
        // removed thing count only in the third figure until they are purged. The casts are there
        // because PostgreSQL sums BIGINT into NUMERIC, while the reader asks for Int64.
        var figures = (await s.Single("""
            SELECT
              CAST(COALESCE(SUM(CASE WHEN o.removed_at IS NULL AND i.status IN ('live', 'pending') THEN i.size_bytes END), 0) AS BIGINT),
              CAST(COALESCE(SUM(CASE WHEN o.removed_at IS NULL AND i.status = 'pending' THEN i.size_bytes END), 0) AS BIGINT),
              CAST(COALESCE(SUM(CASE WHEN i.purged_at IS NULL AND (i.status = 'removed'
                   OR (o.removed_at IS NOT NULL AND i.status IN ('live', 'pending'))) THEN i.size_bytes END), 0) AS BIGINT),
              COUNT(CASE WHEN o.removed_at IS NULL AND i.status IN ('live', 'pending') THEN 1 END)
            FROM items i JOIN objects o ON o.id = i.object_id
            WHERE o.workspace_id = $1
            """, r => new[] { r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3) }, workspaceId))!;
        // Here size_bytes is the summed output column of ObjectsQuery, not the column of a single
        // item. Empty things are dropped after the limit is applied, so the list can be shorter
        // than biggest.
        var top = (await ObjectsQuery(s, workspaceId, "size_bytes DESC, o.created_at DESC", biggest)).Where(o => o.SizeBytes > 0).ToList();
        return new ContentUsage(figures[0], quota, figures[1], figures[2], figures[3], top);
    }, ct);

    public async Task<IReadOnlyList<ContentObjectSummary>> ObjectsAsync(string workspaceId, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        return await ObjectsQuery(s, workspaceId, "o.created_at DESC, o.seq DESC", limit: null);
    }

    /// <summary>
    /// The order text is spliced into the SQL, not passed as a parameter, so it must stay a
    /// constant written in this class, as both callers do. The outer join keeps things without
    /// items, with zero counts and size. A null limit becomes long.MaxValue, so one statement
    /// serves both callers.
    /// </summary>
    private static Task<List<ContentObjectSummary>> ObjectsQuery(DbSession s, string workspaceId, string order, int? limit) =>
        s.Query($"""
            SELECT o.id, o.type, o.name, a.username, o.visibility, o.created_at, o.location_mode,
                   COUNT(CASE WHEN i.status = 'live' THEN 1 END),
                   COUNT(CASE WHEN i.status = 'pending' THEN 1 END),
                   CAST(COALESCE(SUM(CASE WHEN i.status IN ('live', 'pending') THEN i.size_bytes END), 0) AS BIGINT) AS size_bytes
            FROM objects o
            LEFT JOIN accounts a ON a.id = o.creator_id
            LEFT JOIN items i ON i.object_id = o.id
            WHERE o.workspace_id = $1 AND o.removed_at IS NULL
            GROUP BY o.seq, a.username
            ORDER BY {order}
            LIMIT $2
            """, r => new ContentObjectSummary(r.GetString(0), r.GetString(1), r.GetString(2), r.TextOrNull(3), r.GetString(4),
                r.GetInt64(5), r.GetString(6) == "hidden", r.GetInt64(7), r.GetInt64(8), r.GetInt64(9)),
            workspaceId, (long?)limit ?? long.MaxValue);

    public Task<ContentPurgeResult> PurgeAsync(long removedBefore, long now, CancellationToken ct = default) =>
        db.WriteAsync(async s =>
        {
            // The hashes must be collected before the update below, which sets file_hash to NULL
            // and would leave nothing to find. Both statements use the same cutoff conditions and
            // have to be changed together.
            var hashes = await s.Query("""
                SELECT DISTINCT i.file_hash FROM items i JOIN objects o ON o.id = i.object_id
                WHERE i.purged_at IS NULL AND i.file_hash IS NOT NULL
                  AND ((i.status = 'removed' AND i.removed_at <= $1) OR (o.removed_at IS NOT NULL AND o.removed_at <= $1))
                """, r => r.GetString(0), removedBefore);
            var n = await s.Execute("""
                UPDATE items SET purged_at = $1, text = NULL, file_hash = NULL
                WHERE purged_at IS NULL AND (
                      (status = 'removed' AND removed_at <= $2)
                   OR object_id IN (SELECT id FROM objects WHERE removed_at IS NOT NULL AND removed_at <= $2))
                """, now, removedBefore);
            var unused = new List<string>();
            // Checked after the update, so only references that survive the purge count. If two
            // items share a hash and one of them is purged, the hash is not returned. The files
            // rows stay until ForgetFileIfUnusedAsync drops them.
            foreach (var h in hashes)
                if (await s.Scalar("SELECT 1 FROM items WHERE file_hash = $1 LIMIT 1", h) is null) unused.Add(h);
            return new ContentPurgeResult(n, unused);
        }, ct);

    public Task<bool> ForgetFileIfUnusedAsync(string hash, Func<string, Task> deleteFile, CancellationToken ct = default) =>
        db.WriteAsync(async s =>
        {
            // Under the hash's lock no upload of the same bytes can be between storing the file and committing its row.
            await db.LockAsync(s, FileLock(hash));
            // Asked again under the lock, since an upload may have started using the hash after
            // PurgeAsync or UnusedFileRowsAsync reported it.
            if (await s.Scalar("SELECT 1 FROM items WHERE file_hash = $1 LIMIT 1", hash) is not null) return false;
            await s.Execute("DELETE FROM files WHERE hash = $1", hash);
            // Runs inside the transaction while the lock is still held, so an upload of the same
            // bytes waits in AddAsync and checks for the file only after it is gone.
            await deleteFile(hash);
            return true;
        }, ct);

    public async Task<bool> HasFileRowAsync(string hash, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        return await s.Scalar("SELECT 1 FROM files WHERE hash = $1", hash) is not null;
    }

    public async Task<IReadOnlyList<string>> UnusedFileRowsAsync(CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        // NOT EXISTS matters here: notes and purged items have a null file_hash, and a NOT IN over
        // those would match no row at all. The list is taken without locks, so it only names
        // candidates for ForgetFileIfUnusedAsync.
        return await s.Query("SELECT hash FROM files f WHERE NOT EXISTS (SELECT 1 FROM items i WHERE i.file_hash = f.hash)", r => r.GetString(0));
    }

    /// <summary>
    /// AddAsync and ForgetFileIfUnusedAsync exclude each other only because both build the lock
    /// name here.
    /// </summary>
    private static string FileLock(string hash) => "file:" + hash;

    /// <summary>
    /// Writes through the caller's session, so the event commits or rolls back with the change it
    /// describes. The 0 is a placeholder id that the insert ignores.
    /// </summary>
    private static Task<long> Log(DbSession s, string objectId, long at, string action, string? reason, string? itemId, string? itemName) =>
        AccessLogStore.InsertAsync(s, new LogEventRow(0, objectId, at, action, "success", reason, itemId, itemName));

    /// <summary>
    /// Reads by position, so the ordinals must follow the order of Columns exactly; swapping two
    /// text columns there would raise no error, only fill the wrong properties.
    /// </summary>
    private static ItemRow Map(DbDataReader r) => new()
    {
        Id = r.GetString(0),
        ObjectId = r.GetString(1),
        Kind = r.GetString(2),
        Name = r.GetString(3),
        Mime = r.GetString(4),
        SizeBytes = r.GetInt64(5),
        Orientation = r.IsDBNull(6) ? null : r.GetInt32(6),
        Format = r.TextOrNull(7),
        Text = r.TextOrNull(8),
        FileHash = r.TextOrNull(9),
        AuthorId = r.TextOrNull(10),
        AuthorName = r.TextOrNull(11),
        Status = r.GetString(12),
        Raw = r.GetBoolean(13),
        CreatedAt = r.GetInt64(14),
        RemovedAt = r.IntOrNull(15),
        RemovedBy = r.TextOrNull(16),
        PurgedAt = r.IntOrNull(17),
    };
}
