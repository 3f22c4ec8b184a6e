/*
 * Keeps at most one sealed fix per account in account_places. Save seals the record before it
 * reaches the database, and Get passes the account id along with the blob to open it, or returns
 * null when the account has none.
 */
namespace Troveline.Service.Storage.Sqlite;

/// <summary>The reference fixes, sealed: a person's last position is as private as a hidden thing's.</summary>
public sealed class SqliteFixStore : IFixStore
{
    private readonly Database _db;
    private readonly PlaceSeal _seal;

    public SqliteFixStore(Database db, PlaceSeal seal)
    {
        _db = db;
        _seal = seal;
    }

    public FixRecord? Get(string accountId)
    {
        using var c = _db.Open();
        var blob = (byte[]?)c.Scalar("SELECT sealed FROM account_places WHERE account_id = $a", null, ("$a", accountId));
        if (blob is null) return null;
        return FixRecord.Open(_seal, accountId, blob);
    }

    public void Save(FixRecord f)
    {
        var blob = f.Seal(_seal);
        using var c = _db.Open();
        // A second save overwrites the first, so no trail of earlier positions builds up in the
        // table's rows.
        c.Execute("INSERT INTO account_places(account_id, sealed) VALUES ($a, $s) ON CONFLICT(account_id) DO UPDATE SET sealed = excluded.sealed",
            null, ("$a", f.AccountId), ("$s", blob));
    }
}
