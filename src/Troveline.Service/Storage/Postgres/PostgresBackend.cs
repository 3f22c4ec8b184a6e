/*
 * Sizes the connection pool, then runs the schema migration, which also sets the PostGIS flag.
 */
namespace Troveline.Service.Storage.Postgres;

public sealed class PostgresBackend(PgDatabase db, PlaceSeal seal) : StoreBackend(db, seal)
{
    public override async Task MigrateAsync(CancellationToken ct = default)
    {
        await db.SizePoolAsync(ct);
        await PgMigrationRunner.RunAsync(db, ct: ct);
    }
}
