/*
 * Keeps settings as text by key; Get returns null for a key that was not set.
 */
namespace Troveline.Service.Storage.Postgres;

public sealed class PgSettingsStore : ISettingsStore
{
    private readonly PgDatabase _db;

    public PgSettingsStore(PgDatabase db) => _db = db;

    public string? Get(string key)
    {
        using var c = _db.Open();
        return (string?)c.Scalar("SELECT value FROM settings WHERE key = @k", null, ("k", key));
    }

    /// <summary>
    /// Inserting and replacing are one statement, so two first writers of a key do not collide.
    /// </summary>
    public void Set(string key, string value)
    {
        using var c = _db.Open();
        c.Execute("INSERT INTO settings(key, value) VALUES (@k, @v) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
            null, ("k", key), ("v", value));
    }
}
