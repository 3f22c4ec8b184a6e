/*
 * Fills an empty database with an account, its workspace, and the given things and items, in one
 * transaction. Rows go in with the referenced ones first: account, workspace, membership, things,
 * then each item after its file. Things pass through SqliteObjectStore.Insert, so hidden ones are
 * sealed and indexed like those added later.
 */
namespace Troveline.Service.Storage.Sqlite;

public sealed class SqliteDemoSeedStore : IDemoSeedStore
{
    private readonly Database _db;
    private readonly PlaceSeal _seal;

    public SqliteDemoSeedStore(Database db, PlaceSeal seal)
    {
        _db = db;
        _seal = seal;
    }

    public bool SeedIfEmpty(AccountRow account, WorkspaceRow workspace, IReadOnlyList<ObjectRow> things, IReadOnlyList<ItemRow> items) =>
        _db.InTransaction((c, tx) =>
        {
            // One account is enough to count as not empty; the method then returns false and
            // writes nothing, so it can be called at each start.
            if (c.Long("SELECT EXISTS (SELECT 1 FROM accounts)", tx) != 0) return false;
            c.Execute("INSERT INTO accounts(id, username, username_key, password_hash, created_at) VALUES ($id, $u, $k, $p, $t)",
                tx, ("$id", account.Id), ("$u", account.Username), ("$k", SqliteAccountStore.Key(account.Username)), ("$p", account.PasswordHash), ("$t", account.CreatedAt));
            c.Execute("INSERT INTO workspaces(id, name, owner_id, public_allowed, quota_bytes, created_at) VALUES ($id, $n, $o, $pa, $q, $t)",
                tx, ("$id", workspace.Id), ("$n", workspace.Name), ("$o", workspace.OwnerId), ("$pa", workspace.PublicAllowed ? 1 : 0),
                ("$q", workspace.QuotaBytes), ("$t", workspace.CreatedAt));
            // Without this membership the owner would not see workspace or personal things nearby,
            // as that query asks for a members row.
            c.Execute("INSERT INTO members(workspace_id, account_id, role, joined_at) VALUES ($w, $a, 'owner', $t)",
                tx, ("$w", workspace.Id), ("$a", workspace.OwnerId), ("$t", workspace.CreatedAt));
            foreach (var o in things) SqliteObjectStore.Insert(c, tx, _seal, o);
            foreach (var i in items)
            {
                // Items with the same content share one files row: the first insert stays and a
                // repeat of the hash is ignored. Items without a file skip this and store a null
                // file_hash.
                if (i.FileHash is not null)
                    c.Execute("INSERT OR IGNORE INTO files(hash, size_bytes, created_at) VALUES ($h, $s, $t)", tx, ("$h", i.FileHash), ("$s", i.SizeBytes), ("$t", i.CreatedAt));
                c.Execute("""
                    INSERT INTO items(id, object_id, kind, name, mime, size_bytes, format, text, file_hash, author_id, status, created_at)
                    VALUES ($id, $o, $k, $n, $m, $s, $f, $t, $h, $a, $st, $at)
                    """, tx, ("$id", i.Id), ("$o", i.ObjectId), ("$k", i.Kind), ("$n", i.Name), ("$m", i.Mime),
                    ("$s", i.SizeBytes), ("$f", i.Format), ("$t", i.Text), ("$h", i.FileHash), ("$a", i.AuthorId), ("$st", i.Status), ("$at", i.CreatedAt));
            }
            return true;
        });
}
