namespace Troveline.Service.Storage.Postgres;

public sealed class PostgresBackend(PgDatabase db, PlaceSeal seal) : StoreBackend(db, seal)
{
    public override async Task MigrateAsync(CancellationToken ct = default)
    {
        await db.SizePoolAsync(ct);
        await PgMigrationRunner.RunAsync(db, ct: ct);
        await CheckPlaceKey(ct);
    }

    // Instances on one database must seal with one key, or each would fail to read what the others wrote.
    private Task CheckPlaceKey(CancellationToken ct) => db.WriteAsync(async s =>
    {
        await db.LockAsync(s, "troveline-place-key");
        var check = (byte[]?)await s.Scalar("SELECT sealed FROM place_key_check");
        if (check is null)
        {
            await s.Execute("INSERT INTO place_key_check(sealed) VALUES ($1)", Seal.Seal("place-key-check", 1));
            return;
        }
        try { Seal.Open("place-key-check", check); }
        catch (System.Security.Cryptography.CryptographicException)
        {
            throw new InvalidOperationException(
                $"The database {db.Address} seals hidden positions with another place key; start every instance on it with the same --place-key FILE.");
        }
    }, ct);
}
