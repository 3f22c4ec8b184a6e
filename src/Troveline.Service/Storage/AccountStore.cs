/*
 * Keeps accounts and their sign-in tokens, looking accounts up by name, id or token hash. Names
 * are stored and searched through Key, so both sides must fold them alike. The lookups share
 * Columns and Map, and tokens are matched by the hash the caller passes in. Only SetDisabledAsync
 * needs a transaction, because it changes several tables.
 */
using System.Data.Common;

namespace Troveline.Service.Storage;

public sealed class AccountStore(StoreDb db) : IAccountStore
{
    /// <summary>
    /// Map reads these by position, so the order must match it, and each query must alias accounts
    /// as a.
    /// </summary>
    private const string Columns = "a.id, a.username, a.password_hash, a.created_at, a.disabled";

    /// <summary>
    /// False means the folded name is taken: the conflict inserts no row, so the count is 0. The
    /// database decides, so two simultaneous registrations cannot both win. Other constraint
    /// violations still throw.
    /// </summary>
    public async Task<bool> TryCreateAsync(AccountRow a, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        return await s.Execute("""
            INSERT INTO accounts(id, username, username_key, password_hash, created_at, disabled) VALUES ($1, $2, $3, $4, $5, $6)
            ON CONFLICT (username_key) DO NOTHING
            """, a.Id, a.Username, Key(a.Username), a.PasswordHash, a.CreatedAt, a.Disabled) == 1;
    }

    public async Task<AccountRow?> FindByNameAsync(string username, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        return await s.Single($"SELECT {Columns} FROM accounts a WHERE a.username_key = $1", Map, Key(username));
    }

    public async Task<AccountRow?> GetAsync(string id, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        return await s.Single($"SELECT {Columns} FROM accounts a WHERE a.id = $1", Map, id);
    }

    public async Task<bool> AnyAsync(CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        return await s.Scalar("SELECT 1 FROM accounts LIMIT 1") is not null;
    }

    public async Task AddTokenAsync(string tokenHash, string accountId, long createdAt, long expiresAt, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        await s.Execute("INSERT INTO tokens(hash, account_id, created_at, expires_at) VALUES ($1, $2, $3, $4)", tokenHash, accountId, createdAt, expiresAt);
    }

    /// <summary>
    /// A token expiring exactly at now is already refused, the same boundary at which
    /// PruneTokensAsync deletes it. Disabled accounts are not filtered out here; the row carries
    /// the flag.
    /// </summary>
    public async Task<AccountRow?> FindByTokenAsync(string tokenHash, long now, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        return await s.Single($"SELECT {Columns} FROM tokens t JOIN accounts a ON a.id = t.account_id WHERE t.hash = $1 AND t.expires_at > $2",
            Map, tokenHash, now);
    }

    /// <summary>
    /// Disabling also deletes the account's tokens, device tokens and sessions in the same
    /// transaction. Enabling again restores none of them.
    /// </summary>
    public Task SetDisabledAsync(string accountId, bool disabled, CancellationToken ct = default) => db.WriteAsync(async s =>
    {
        await s.Execute("UPDATE accounts SET disabled = $1 WHERE id = $2", disabled, accountId);
        if (!disabled) return;
        await s.Execute("DELETE FROM tokens WHERE account_id = $1", accountId);
        await s.Execute("DELETE FROM device_tokens WHERE account_id = $1", accountId);
        await s.Execute("DELETE FROM sessions WHERE account_id = $1", accountId);
    }, ct);

    public async Task<int> PruneTokensAsync(long now, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        return await s.Execute("DELETE FROM tokens WHERE expires_at <= $1", now);
    }

    /// <summary>
    /// "Anna" and "ANNA" both give "anna". Changing the folding would leave stored username_key
    /// values unmatched.
    /// </summary>
    public static string Key(string username) => username.ToLowerInvariant();

    private static AccountRow Map(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetBoolean(4));
}
