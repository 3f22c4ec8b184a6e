using Microsoft.Data.Sqlite;

namespace Troveline.Service.Storage.Migrations;

/// <summary>Hidden-location positions and the accounts' last fixes sealed at rest (see PlaceSeal). Rows of
/// hidden things from before are sealed when the service starts, since the key is not the database's.</summary>
public sealed class V2SealedPlaces : IMigration
{
    public int Version => 2;

    public string Description => "sealed positions of hidden things and of the accounts' last fixes";

    public void Apply(SqliteConnection c, SqliteTransaction tx) => c.Execute("""
        ALTER TABLE objects ADD COLUMN sealed_place BLOB;     -- hidden things: lat, lon, altitudes, heading
        DROP TABLE account_fixes;                             -- references live 10 minutes: nothing worth keeping
        CREATE TABLE account_places (
            account_id TEXT PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
            sealed     BLOB NOT NULL                          -- the reference fix and its waiting candidate
        );
        """, tx);
}
