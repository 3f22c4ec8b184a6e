/*
 * Stores one sealed FixRecord per account, sealing on save and opening on read, so the table never
 * receives plain coordinates. The account id is part of what the seal is bound to, so a blob must
 * be opened for the account it was saved under.
 */
namespace Troveline.Service.Storage;

/// <summary>The reference fixes, sealed: a person's last position is as private as a hidden thing's.</summary>
public sealed class FixStore(StoreDb db, PlaceSeal seal) : IFixStore
{
    public async Task<FixRecord?> GetAsync(string accountId, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        var blob = (byte[]?)await s.Scalar("SELECT sealed FROM account_places WHERE account_id = $1", accountId);
        return blob is null ? null : FixRecord.Open(seal, accountId, blob);
    }

    public async Task SaveAsync(FixRecord f, CancellationToken ct = default)
    {
        var blob = f.Seal(seal);
        await using var s = await db.OpenAsync(ct);
        await s.Execute("INSERT INTO account_places(account_id, sealed) VALUES ($1, $2) ON CONFLICT (account_id) DO UPDATE SET sealed = excluded.sealed",
            f.AccountId, blob);
    }
}
