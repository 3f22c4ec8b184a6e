/*
 * Keeps accounts and their tokens. Names are stored and looked up through SqliteAccountStore.Key,
 * so both databases use the same rule for which names are equal. FindByToken turns an unexpired
 * token hash into its account, SetDisabled takes an account's tokens and sessions away, and
 * PruneTokens clears out expired rows.
 */
using Npgsql;
using Troveline.Service.Storage.Sqlite;

namespace Troveline.Service.Storage.Postgres;

public sealed class PgAccountStore : IAccountStore
{
    private readonly PgDatabase _db;

    public PgAccountStore(PgDatabase db) => _db = db;

    public bool TryCreate(AccountRow a)
    {
        using var c = _db.Open();
        // A taken name inserts no row, so the count is 0 and the result false; the unique key
        // decides, which leaves no gap between a check and the insert. Only username_key is
        // covered: a duplicate id still throws.
        return c.Execute("""
            INSERT INTO accounts(id, username, username_key, password_hash, created_at, disabled) VALUES (@id, @u, @k, @p, @t, @d)
            ON CONFLICT (username_key) DO NOTHING
            """, null, ("id", a.Id), ("u", a.Username), ("k", SqliteAccountStore.Key(a.Username)), ("p", a.PasswordHash), ("t", a.CreatedAt), ("d", a.Disabled)) == 1;
    }

    public AccountRow? FindByName(string username)
    {
        using var c = _db.Open();
        return c.Single("SELECT * FROM accounts WHERE username_key = @k", Map, null, ("k", SqliteAccountStore.Key(username)));
    }

    public AccountRow? Get(string id)
    {
        using var c = _db.Open();
        return c.Single("SELECT * FROM accounts WHERE id = @id", Map, null, ("id", id));
    }

    public bool Any()
    {
        using var c = _db.Open();
        return (bool)c.Scalar("SELECT EXISTS (SELECT 1 FROM accounts)")!;
    }

    public void AddToken(string tokenHash, string accountId, long createdAt, long expiresAt)
    {
        using var c = _db.Open();
        c.Execute("INSERT INTO tokens(hash, account_id, created_at, expires_at) VALUES (@h, @a, @c, @e)",
            null, ("h", tokenHash), ("a", accountId), ("c", createdAt), ("e", expiresAt));
    }

    /// <summary>
    /// A token is valid strictly before its expiry: with expires_at 100 it is found at 99 and not
    /// at 100, the moment from which PruneTokens may delete it.
    /// </summary>
    public AccountRow? FindByToken(string tokenHash, long now)
    {
        using var c = _db.Open();
        return c.Single("SELECT a.* FROM tokens t JOIN accounts a ON a.id = t.account_id WHERE t.hash = @h AND t.expires_at > @now",
            Map, null, ("h", tokenHash), ("now", now));
    }

    public void SetDisabled(string accountId, bool disabled) => _db.InTransaction((c, tx) =>
    {
        c.Execute("UPDATE accounts SET disabled = @d WHERE id = @id", tx, ("d", disabled), ("id", accountId));
        // Enabling ends here. Disabling goes on to delete tokens and sessions in the same
        // transaction, and enabling the account again does not bring them back.
        if (!disabled) return;
        c.Execute("DELETE FROM tokens WHERE account_id = @id", tx, ("id", accountId));
        c.Execute("DELETE FROM sessions WHERE account_id = @id", tx, ("id", accountId));
    });

    public int PruneTokens(long now)
    {
        using var c = _db.Open();
        return c.Execute("DELETE FROM tokens WHERE expires_at <= @now", null, ("now", now));
    }

    private static AccountRow Map(NpgsqlDataReader r) =>
        new(r.Str("id"), r.Str("username"), r.Str("password_hash"), r.Int("created_at"), r.Bool("disabled"));
}
