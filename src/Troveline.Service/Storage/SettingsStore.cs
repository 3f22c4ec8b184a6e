/*
 * Keeps settings as text under a key. Reading gives null for a key without a row, and writing is a
 * single upsert, so callers needn't check whether the key exists.
 */
namespace Troveline.Service.Storage;

public sealed class SettingsStore(StoreDb db) : ISettingsStore
{
    public async Task<string?> GetAsync(string key, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        return (string?)await s.Scalar("SELECT value FROM settings WHERE key = $1", key);
    }

    public async Task SetAsync(string key, string value, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        await s.Execute("INSERT INTO settings(key, value) VALUES ($1, $2) ON CONFLICT (key) DO UPDATE SET value = excluded.value", key, value);
    }
}
