namespace Troveline.Service.Storage.Postgres.Migrations;

/// <summary>With PostGIS, a GiST index over the places of live saved things in the objects table itself: nearby
/// then reads each found thing's columns from the row the index points at, with no second lookup by row number.
/// The index leaves out hidden and removed things, as object_places does.</summary>
public sealed class PgV4NearbyOnObjects : IPgMigration
{
    public int Version => 4;

    /// <summary>A thing's place as geography, for the live things with a saved place.</summary>
    public const string IndexSql = """
        CREATE INDEX objects_geog ON objects USING GIST ((ST_SetSRID(ST_MakePoint(lon, lat), 4326)::geography))
        WHERE location_mode = 'saved' AND removed_at IS NULL
        """;

    public Task ApplyAsync(DbSession s, bool postGis) => postGis
        ? s.Execute(IndexSql)
        : Task.CompletedTask;
}
