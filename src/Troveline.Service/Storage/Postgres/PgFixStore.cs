/*
 * Stores one sealed blob per account, holding its last fix and an optional candidate fix. Save and
 * Get must agree on the context string and on the order of the eight numbers, since the blob
 * carries no field names.
 */
namespace Troveline.Service.Storage.Postgres;

/// <summary>The reference fixes, sealed: a person's last position is as private as a hidden thing's.</summary>
public sealed class PgFixStore : IFixStore
{
    private readonly PgDatabase _db;
    private readonly PlaceSeal _seal;

    public PgFixStore(PgDatabase db, PlaceSeal seal)
    {
        _db = db;
        _seal = seal;
    }

    public FixRecord? Get(string accountId)
    {
        using var c = _db.Open();
        var blob = (byte[]?)c.Scalar("SELECT sealed FROM account_places WHERE account_id = @a", null, ("a", accountId));
        if (blob is null) return null;
        // The same "fix:" context as in Save; with any other the decryption throws.
        var v = _seal.Open("fix:" + accountId, blob);
        return new FixRecord(accountId, v[0], v[1], v[2], (long)v[3], PlaceSeal.Value(v[4]), PlaceSeal.Value(v[5]), PlaceSeal.Value(v[6]),
            PlaceSeal.Value(v[7]) is { } at ? (long)at : null);
    }

    public void Save(FixRecord f)
    {
        // NaN marks a missing candidate value, which Get turns back into null. Times travel as
        // doubles, exact for whole numbers up to 2^53.
        var blob = _seal.Seal("fix:" + f.AccountId, f.Lat, f.Lon, f.AccuracyM, f.At,
            f.CandLat ?? double.NaN, f.CandLon ?? double.NaN, f.CandAccuracyM ?? double.NaN, f.CandAt ?? double.NaN);
        using var c = _db.Open();
        c.Execute("INSERT INTO account_places(account_id, sealed) VALUES (@a, @s) ON CONFLICT (account_id) DO UPDATE SET sealed = excluded.sealed",
            null, ("a", f.AccountId), ("s", blob));
    }
}
