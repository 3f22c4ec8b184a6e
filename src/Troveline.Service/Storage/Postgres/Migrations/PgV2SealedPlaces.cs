/*
 * Adds the storage that PlaceSeal's blobs and PlaceKey's start-up check rely on, in one SQL batch
 * that is the same with or without PostGIS.
 */
namespace Troveline.Service.Storage.Postgres.Migrations;

/// <summary>Hidden-location positions and the accounts' last fixes sealed at rest (see PlaceSeal).</summary>
public sealed class PgV2SealedPlaces : IPgMigration
{
    public int Version => 2;

    /// <summary>
    /// Rows in account_fixes are dropped, not carried over, and existing objects get a NULL
    /// sealed_place, so PlaceKey.HoldsSealed finds nothing right after this step. In
    /// place_key_check, the key column can only be TRUE, which limits the table to one row.
    /// </summary>
    public Task ApplyAsync(DbSession s, bool postGis) => s.Execute("""
        ALTER TABLE objects ADD COLUMN sealed_place BYTEA;
        DROP TABLE account_fixes;
        CREATE TABLE account_places (
            account_id TEXT PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
            sealed     BYTEA NOT NULL
        );
        -- The key that seals them is not the database's; this sealed check value tells whether an instance has the same one.
        CREATE TABLE place_key_check (
            one    BOOLEAN PRIMARY KEY DEFAULT TRUE CHECK (one),
            sealed BYTEA NOT NULL
        );
        """);
}
