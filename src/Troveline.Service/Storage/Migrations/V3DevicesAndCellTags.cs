using Microsoft.Data.Sqlite;

namespace Troveline.Service.Storage.Migrations;

/// <summary>Devices that signed in before (their sign-ins are spared strangers' slowdowns); hidden things found by a
/// keyed tag of their cell instead of the cell itself; and the check value of the place key, so a start with a
/// missing or foreign key is refused instead of answering every hidden thing with an error. Old rows get their tags
/// when the service starts, since the key is not the database's.</summary>
public sealed class V3DevicesAndCellTags : IMigration
{
    public int Version => 3;

    public string Description => "device tokens, keyed cell tags of hidden things, the place key's check value";

    public void Apply(SqliteConnection c, SqliteTransaction tx) => c.Execute("""
        CREATE TABLE device_tokens (
            hash       TEXT PRIMARY KEY,                 -- SHA-256 of the device token
            account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL
        );
        CREATE INDEX device_tokens_account ON device_tokens(account_id);
        ALTER TABLE objects ADD COLUMN place_tag BLOB;    -- hidden things: keyed hash of the cell (PlaceSeal.CellTag)
        CREATE INDEX objects_place_tag ON objects(place_tag) WHERE place_tag IS NOT NULL;
        CREATE TABLE place_key_check (
            one    INTEGER PRIMARY KEY DEFAULT 1 CHECK (one = 1),
            sealed BLOB NOT NULL
        );
        """, tx);
}
