using Microsoft.Data.Sqlite;

namespace Troveline.Service.Storage.Migrations;

/// <summary>Keeps the schema versions of both stores alike: the PostgreSQL step adds a spatial index over the
/// objects table; SQLite's R*Tree stays as it is (SQLite reads a found row by its row number from the same page
/// cache, so a second lookup costs it next to nothing).</summary>
public sealed class V4NearbyOnObjects : IMigration
{
    public int Version => 4;

    public string Description => "nothing for SQLite (PostgreSQL: a spatial index over the objects table)";

    public void Apply(SqliteConnection c, SqliteTransaction tx)
    {
    }
}
