/*
 * Keeps device tokens by hash, each tied to one account and an expiry time. Every method opens its
 * own session and runs one statement, so callers hash the token and supply the clock value
 * themselves.
 */
namespace Troveline.Service.Storage;

public sealed class DeviceTokenStore(StoreDb db) : IDeviceTokenStore
{
    public async Task AddAsync(string tokenHash, string accountId, long createdAt, long expiresAt, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        await s.Execute("INSERT INTO device_tokens(hash, account_id, created_at, expires_at) VALUES ($1, $2, $3, $4)", tokenHash, accountId, createdAt, expiresAt);
    }

    public async Task<string?> AccountOfAsync(string tokenHash, long now, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        // A token is dead at its exact expiry: with expires_at 1000 it is found at now 999 but not
        // at 1000, when PruneAsync may delete it.
        return (string?)await s.Scalar("SELECT account_id FROM device_tokens WHERE hash = $1 AND expires_at > $2", tokenHash, now);
    }

    public async Task RemoveAsync(string tokenHash, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        await s.Execute("DELETE FROM device_tokens WHERE hash = $1", tokenHash);
    }

    public async Task<int> PruneAsync(long now, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        return await s.Execute("DELETE FROM device_tokens WHERE expires_at <= $1", now);
    }
}
