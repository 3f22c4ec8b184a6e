namespace Troveline.Service.Storage.Sqlite;

public sealed class SqliteBackend(Database db, PlaceSeal seal) : StoreBackend(db, seal)
{
    private int _before;

    public override Task MigrateAsync(CancellationToken ct = default)
    {
        _before = db.SchemaVersion();
        MigrationRunner.Run(db);
        return Task.CompletedTask;
    }

    // Positions and cells stored before sealing and tagging linger in free pages and the WAL until the file is
    // rewritten; in the R*Tree, a deleted entry's numbers even stay in its node past the node's count, so the index is
    // built anew from what it still holds.
    protected override Task AfterUpgradeAsync(int upgradedRows, CancellationToken ct)
    {
        if (upgradedRows > 0)
        {
            using var c = db.Open();
            using var tx = c.BeginTransaction();
            c.Execute("""
                CREATE TEMP TABLE places_copy AS SELECT seq, min_lat, max_lat, min_lon, max_lon FROM object_places;
                DROP TABLE object_places;
                CREATE VIRTUAL TABLE object_places USING rtree(seq, min_lat, max_lat, min_lon, max_lon);
                INSERT INTO object_places(seq, min_lat, max_lat, min_lon, max_lon) SELECT * FROM places_copy;
                DROP TABLE places_copy;
                """, tx);
            tx.Commit();
        }
        if (upgradedRows > 0 || _before is 1 or 2) db.Rewrite();
        return Task.CompletedTask;
    }
}
