/*
 * Bulk loads generated things into PostgreSQL, with or without PostGIS. Load drops the spatial
 * indexes, copies the objects in binary form while remembering the boxes of those that have one,
 * copies these as text into object_places, then rebuilds the indexes and refreshes statistics. It
 * numbers the rows itself, which ties the two copies together. Run and Scalar execute single
 * statements without a time-out.
 */
using System.Globalization;
using Npgsql;
using NpgsqlTypes;
using Troveline.Service.Storage.Postgres;

namespace Troveline.Bench.Service;

/// <summary>Loads many things into PostgreSQL with COPY, the spatial index dropped meanwhile and built once after.</summary>
internal static class PgBulkThings
{
    public static void Load(PgDatabase db, string workspaceId, string creatorId, IEnumerable<BulkThing> things)
    {
        // The name is used for the drop and the statement for the rebuild, so both must speak of
        // the same index.
        var index = db.HasPostGis
            ? ("object_places_geog", "CREATE INDEX object_places_geog ON object_places USING GIST (geog)")
            : ("object_places_band", "CREATE INDEX object_places_band ON object_places (band, min_lon)");
        // Copying millions of rows and building their index outlast the service's statement time-out.
        using var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(db.Address.ConnectionString) { CommandTimeout = 0 }.ConnectionString);
        c.Open();
        // No transaction spans the load, so each step takes effect by itself; IF EXISTS lets it
        // start when the index is already gone.
        Run(c, $"DROP INDEX IF EXISTS {index.Item1}");
        if (db.HasPostGis) Run(c, "DROP INDEX IF EXISTS objects_geog");
        // Numbering goes on from the highest seq, or starts at 1 in an empty table. Nothing else
        // may insert objects during the load, or numbers could collide.
        var seq = Convert.ToInt64(Scalar(c, "SELECT COALESCE(MAX(seq), 0) FROM objects"));
        // Held in memory because a connection can run only one COPY at a time.
        var places = new List<(long Seq, (double S, double N, double W, double E) Box)>();
        using (var copy = c.BeginBinaryImport("""
            COPY objects(seq, id, workspace_id, creator_id, type, name, lat, lon, accuracy_m, height_m, location_mode, visibility,
                placement, code_hash, created_at, sealed_place, place_tag) FROM STDIN (FORMAT BINARY)
            """))
        {
            copy.Timeout = TimeSpan.FromHours(1);
            foreach (var t in things)
            {
                copy.StartRow();
                // Binary COPY converts nothing: the 17 writes must match the column list in order
                // and type, hence 5.0 for a double and 0L for a bigint.
                copy.Write(++seq, NpgsqlDbType.Bigint);
                copy.Write(t.Id);
                copy.Write(workspaceId);
                copy.Write(creatorId);
                copy.Write(t.Type);
                copy.Write(t.Name);
                copy.Write(t.Lat);
                copy.Write(t.Lon);
                copy.Write(5.0);
                copy.Write(0.0);
                copy.Write(t.Mode);
                copy.Write(t.Visibility);
                copy.Write("gps");
                copy.Write("x");
                copy.Write(0L);
                if (t.Sealed is null) copy.WriteNull(); else copy.Write(t.Sealed, NpgsqlDbType.Bytea);
                if (t.Tag is null) copy.WriteNull(); else copy.Write(t.Tag, NpgsqlDbType.Bytea);
                if (t.Box is { } box) places.Add((seq, box));
            }
            // Without this call, disposing the importer cancels the copy and no row is kept.
            copy.Complete();
        }
        // Explicit seq values do not advance the sequence, so without this later inserts would be
        // given numbers already used. On an empty table MAX is null and setval changes nothing.
        Run(c, "SELECT setval(pg_get_serial_sequence('objects', 'seq'), (SELECT MAX(seq) FROM objects))");
        using (var copy = c.BeginTextImport(db.HasPostGis ? "COPY object_places(seq, geog) FROM STDIN" : "COPY object_places(seq, band, min_lat, max_lat, min_lon, max_lon) FROM STDIN"))
        {
            foreach (var (s, box) in places)
            {
                var (south, north, west, east) = box;
                // Longitude comes first in the PostGIS text, and a polygon's ring ends on its
                // first corner. Without PostGIS the band is the south edge in hundredths of a
                // degree, rounded down: 51.507 gives 5150 and -0.005 gives -1. The invariant
                // culture keeps the decimal point.
                copy.Write(db.HasPostGis
                    ? south == north
                        ? string.Create(CultureInfo.InvariantCulture, $"{s}\tSRID=4326;POINT({west:R} {south:R})\n")
                        : string.Create(CultureInfo.InvariantCulture, $"{s}\tSRID=4326;POLYGON(({west:R} {south:R},{east:R} {south:R},{east:R} {north:R},{west:R} {north:R},{west:R} {south:R}))\n")
                    : string.Create(CultureInfo.InvariantCulture, $"{s}\t{(int)Math.Floor(south * 100)}\t{south:R}\t{north:R}\t{west:R}\t{east:R}\n"));
            }
        }
        // The text copy ends when its writer is disposed, so the index is built only after that
        // block closes.
        Run(c, index.Item2);
        if (db.HasPostGis) Run(c, Troveline.Service.Storage.Postgres.Migrations.PgV4NearbyOnObjects.IndexSql);
        Run(c, "ANALYZE");
    }

    // Building the index over millions of rows takes longer than any request may.
    public static void Run(NpgsqlConnection c, string sql)
    {
        using var cmd = new NpgsqlCommand(sql, c) { CommandTimeout = 0 };
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives null both when there is no row and when the value is SQL NULL.
    /// </summary>
    public static object? Scalar(NpgsqlConnection c, string sql)
    {
        using var cmd = new NpgsqlCommand(sql, c) { CommandTimeout = 0 };
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }
}
