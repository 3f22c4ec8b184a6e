namespace Troveline.Service.Storage.Postgres;

public sealed class PostgresBackend(PgDatabase db, PlaceSeal seal) : StoreBackend(db, seal)
{
    public override Task MigrateAsync(CancellationToken ct = default) => PgMigrationRunner.RunAsync(db, ct: ct);
}
