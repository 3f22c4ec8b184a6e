namespace Troveline.Service.Storage.Sqlite;

public sealed class SqliteBackend(Database db, PlaceSeal seal) : StoreBackend(db, seal)
{
    public override async Task MigrateAsync(CancellationToken ct = default)
    {
        var before = db.SchemaVersion();
        MigrationRunner.Run(db);
        var sealedRows = await new ObjectStore(db, Seal).SealOldHiddenAsync(ct);
        // Positions stored plain before sealing linger in free pages and the WAL until the file is rewritten.
        if (sealedRows > 0 || before == 1) db.Rewrite();
    }
}
