using System.Data.Common;
using Troveline.Service.Rules;

namespace Troveline.Service.Storage.Postgres;

/// <summary>Nearby over PostgreSQL: a geography GiST index with PostGIS, else a B-tree over latitude bands.
/// One statement either way, hidden things' cell tags in it as one array, its text the same for every lookup and
/// its values positional, so Npgsql prepares it once per connection.</summary>
internal sealed class PgNearbyIndex(PgDatabase db) : INearbyIndex
{
    // Hidden things are never in object_places, so the two halves never give the same thing twice.
    private static readonly string TaggedSql = $"""
        SELECT {NearbyColumns.Select} FROM objects o {NearbyColumns.Joins("$1")}
        WHERE o.place_tag = ANY($2::bytea[]) AND {NearbyColumns.Visible("$1")}
        """;

    // The GiST index of PgV4NearbyOnObjects, on objects itself: each found row is the thing's own, no lookup per row.
    // The place and the condition are spelled as the index has them, so the planner takes it. The radius is a
    // little wider than the circle on PostGIS's sphere, so the same distance test as SQLite's decides.
    private static readonly string PostGisSql = $"""
        SELECT {NearbyColumns.Select} FROM objects o {NearbyColumns.Joins("$1")}
        WHERE ST_DWithin(ST_SetSRID(ST_MakePoint(o.lon, o.lat), 4326)::geography, ST_SetSRID(ST_MakePoint($4, $3), 4326)::geography, $5, false)
          AND o.location_mode = 'saved' AND {NearbyColumns.Visible("$1")}
        UNION ALL
        {TaggedSql}
        """;

    private static readonly string BandSql = $"""
        SELECT {NearbyColumns.Select} FROM object_places p JOIN objects o ON o.seq = p.seq {NearbyColumns.Joins("$1")}
        WHERE p.band BETWEEN $6 AND $7 AND p.min_lon >= $4 - $8 AND p.min_lon <= $5
          AND p.max_lon >= $4 AND p.max_lat >= $2 AND p.min_lat <= $3 AND {NearbyColumns.Visible("$1")}
        """;

    private static readonly string ScanSql = $"""
        SELECT {NearbyColumns.Select} FROM objects o {NearbyColumns.Joins("$1")}
        WHERE o.lat >= $2 - $6 AND o.lat <= $3 + $6 AND o.lon >= $4 - $6 AND o.lon <= $5 + $6 AND {NearbyColumns.Visible("$1")}
        """;

    public static int Band(double lat) => (int)Math.Floor(lat * 100);

    public async Task ReadAsync(string accountId, double lat, double lon, double radiusM, double hiddenRadiusM, IReadOnlyList<byte[]> cellTags,
        bool useIndex, Action<DbDataReader> read, CancellationToken ct)
    {
        await using var s = await db.OpenAsync(ct);
        var tags = cellTags as byte[][] ?? [.. cellTags];
        if (useIndex && db.HasPostGis)
        {
            await s.Read(PostGisSql, read, accountId, tags, lat, lon, radiusM * 1.01 + 1);
            return;
        }
        if (tags.Length > 0) await s.Read(TaggedSql, read, accountId, tags);
        foreach (var b in Geo.Bounds(lat, lon, radiusM))
            if (useIndex)
                await s.Read(BandSql, read, accountId, b.MinLat, b.MaxLat, b.MinLon, b.MaxLon,
                    Band(b.MinLat - PlaceSeal.CellDeg), Band(b.MaxLat), PlaceSeal.CellDeg);
            else
                await s.Read(ScanSql, read, accountId, b.MinLat, b.MaxLat, b.MinLon, b.MaxLon, PlaceSeal.CellDeg);
    }
}
