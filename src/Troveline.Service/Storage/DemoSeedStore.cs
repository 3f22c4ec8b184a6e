/*
 * Fills an empty database with one account, its workspace, the owner's membership, things and
 * items, inside a single write transaction. Things go through ObjectStore.InsertAsync with the
 * seal, while the other rows are written here directly. The result tells the caller whether this
 * call did the seeding.
 */
namespace Troveline.Service.Storage;

public sealed class DemoSeedStore(StoreDb db, PlaceSeal seal) : IDemoSeedStore
{
    public Task<bool> SeedIfEmptyAsync(AccountRow account, WorkspaceRow workspace, IReadOnlyList<ObjectRow> things, IReadOnlyList<ItemRow> items,
        CancellationToken ct = default) => db.WriteAsync(async s =>
    {
        // The named lock comes before the emptiness check, so of two instances starting together
        // the second waits, then finds an account and returns false.
        await db.LockAsync(s, "troveline-demo-seed");
        if (await s.Scalar("SELECT 1 FROM accounts LIMIT 1") is not null) return false;
        await s.Execute("INSERT INTO accounts(id, username, username_key, password_hash, created_at) VALUES ($1, $2, $3, $4, $5)",
            account.Id, account.Username, AccountStore.Key(account.Username), account.PasswordHash, account.CreatedAt);
        await s.Execute("INSERT INTO workspaces(id, name, owner_id, public_allowed, quota_bytes, created_at) VALUES ($1, $2, $3, $4, $5, $6)",
            workspace.Id, workspace.Name, workspace.OwnerId, workspace.PublicAllowed, workspace.QuotaBytes, workspace.CreatedAt);
        await s.Execute("INSERT INTO members(workspace_id, account_id, role, joined_at) VALUES ($1, $2, 'owner', $3)",
            workspace.Id, workspace.OwnerId, workspace.CreatedAt);
        foreach (var o in things) await ObjectStore.InsertAsync(s, seal, o);
        foreach (var i in items)
        {
            // Items with the same bytes share one files row: the first insert wins and later ones
            // do nothing. Notes without a FileHash need no such row.
            if (i.FileHash is not null)
                await s.Execute("INSERT INTO files(hash, size_bytes, created_at) VALUES ($1, $2, $3) ON CONFLICT (hash) DO NOTHING",
                    i.FileHash, i.SizeBytes, i.CreatedAt);
            await s.Execute("""
                INSERT INTO items(id, object_id, kind, name, mime, size_bytes, format, text, file_hash, author_id, status, created_at)
                VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11, $12)
                """, i.Id, i.ObjectId, i.Kind, i.Name, i.Mime, i.SizeBytes, i.Format, i.Text, i.FileHash, i.AuthorId, i.Status, i.CreatedAt);
        }
        return true;
    }, ct);
}
