namespace Troveline.Service.Storage.Postgres;

public sealed class PgFixStore : IFixStore
{
    private readonly PgDatabase _db;

    public PgFixStore(PgDatabase db) => _db = db;

    public FixRecord? Get(string accountId)
    {
        using var c = _db.Open();
        return c.Single("SELECT * FROM account_fixes WHERE account_id = @a",
            r => new FixRecord(r.Str("account_id"), r.Real("lat"), r.Real("lon"), r.Real("accuracy_m"), r.Int("at"),
                r.RealOrNull("cand_lat"), r.RealOrNull("cand_lon"), r.RealOrNull("cand_accuracy_m"), r.IntOrNull("cand_at")),
            null, ("a", accountId));
    }

    public void Save(FixRecord f)
    {
        using var c = _db.Open();
        c.Execute("""
            INSERT INTO account_fixes(account_id, lat, lon, accuracy_m, at, cand_lat, cand_lon, cand_accuracy_m, cand_at)
            VALUES (@a, @lat, @lon, @acc, @at, @clat, @clon, @cacc, @cat)
            ON CONFLICT (account_id) DO UPDATE SET lat = excluded.lat, lon = excluded.lon, accuracy_m = excluded.accuracy_m,
                at = excluded.at, cand_lat = excluded.cand_lat, cand_lon = excluded.cand_lon,
                cand_accuracy_m = excluded.cand_accuracy_m, cand_at = excluded.cand_at
            """, null, ("a", f.AccountId), ("lat", f.Lat), ("lon", f.Lon), ("acc", f.AccuracyM), ("at", f.At),
            ("clat", f.CandLat), ("clon", f.CandLon), ("cacc", f.CandAccuracyM), ("cat", f.CandAt));
    }
}
