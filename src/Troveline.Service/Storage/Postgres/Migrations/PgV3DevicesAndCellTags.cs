namespace Troveline.Service.Storage.Postgres.Migrations;

/// <summary>Devices that signed in before, keyed cell tags of hidden things (see the SQLite twin).</summary>
public sealed class PgV3DevicesAndCellTags : IPgMigration
{
    public int Version => 3;

    public Task ApplyAsync(DbSession s, bool postGis) => s.Execute("""
        CREATE TABLE device_tokens (
            hash       TEXT PRIMARY KEY,
            account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            created_at BIGINT NOT NULL,
            expires_at BIGINT NOT NULL
        );
        CREATE INDEX device_tokens_account ON device_tokens(account_id);
        ALTER TABLE objects ADD COLUMN place_tag BYTEA;
        CREATE INDEX objects_place_tag ON objects(place_tag) WHERE place_tag IS NOT NULL;
        """);
}
