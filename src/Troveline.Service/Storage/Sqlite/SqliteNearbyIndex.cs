using System.Data.Common;
using Microsoft.Data.Sqlite;
using Troveline.Service.Rules;

namespace Troveline.Service.Storage.Sqlite;

/// <summary>Nearby over SQLite's R*Tree. The index holds a hidden thing as its whole cell: anything narrower than
/// half a cell is a point (stored as 32-bit floats, a point is a sliver a few millionths of a degree wide). See
/// NearbyWindow for what drops a row before its thing is fetched.</summary>
internal sealed class SqliteNearbyIndex : INearbyIndex, IDisposable
{
    // CROSS JOIN pins the order: the planner has no statistics for the R*Tree and, once ANALYZE has run,
    // would rather scan every thing and probe the index per row.
    private static readonly string NearSql = $"""
        SELECT {NearbyColumns.Select}
        FROM object_places p CROSS JOIN objects o ON o.seq = p.seq {NearbyColumns.Joins("$me")}
        WHERE p.max_lat >= $s AND p.min_lat <= $n AND p.max_lon >= $w AND p.min_lon <= $e
          AND CASE WHEN p.max_lat - p.min_lat < $point
            THEN (p.min_lat - $clat) * (p.min_lat - $clat) * $ky + (p.min_lon - $clon) * (p.min_lon - $clon) * $kx <= $r2
            ELSE p.max_lat >= $hs AND p.min_lat <= $hn AND p.max_lon >= $hw AND p.min_lon <= $he END
          AND {NearbyColumns.Visible("$me")}
        """;

    private readonly Database _db;
    private readonly SqliteNearbyQuery _near;

    public SqliteNearbyIndex(Database db)
    {
        _db = db;
        _near = new SqliteNearbyQuery(db, NearSql);
    }

    // SQLite answers from the file cache in microseconds; the index is read synchronously.
    public async Task ReadAsync(string accountId, double lat, double lon, double radiusM, double hiddenRadiusM, IReadOnlyList<byte[]> cellTags,
        bool useIndex, Action<DbDataReader> read, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        if (useIndex)
            foreach (var window in NearbyWindow.For(lat, lon, radiusM, hiddenRadiusM)) _near.Run(accountId, window, r => Rows(r, read));
        else
            FullScan(lat, lon, radiusM, accountId, read);
        if (cellTags.Count == 0) return;
        var list = string.Join(", ", cellTags.Select((_, i) => "$" + (i + 2)));
        await using var s = await _db.OpenAsync(ct);
        await s.Read($"""
            SELECT {NearbyColumns.Select} FROM objects o {NearbyColumns.Joins("$1")}
            WHERE o.place_tag IN ({list}) AND {NearbyColumns.Visible("$1")}
            """, read, [accountId, .. cellTags]);
    }

    private static void Rows(SqliteDataReader r, Action<DbDataReader> read)
    {
        while (r.Read()) read(r);
    }

    // The same answer without the spatial index, to measure it against.
    private void FullScan(double lat, double lon, double radiusM, string accountId, Action<DbDataReader> read)
    {
        using var c = _db.Open();
        foreach (var b in Geo.Bounds(lat, lon, radiusM))
        {
            using var cmd = c.Command($"""
                SELECT {NearbyColumns.Select}
                FROM objects o NOT INDEXED {NearbyColumns.Joins("$me")}
                WHERE o.lat >= $s - $cell AND o.lat <= $n + $cell AND o.lon >= $w - $cell AND o.lon <= $e + $cell AND {NearbyColumns.Visible("$me")}
                """, null, ("$me", accountId), ("$s", b.MinLat), ("$n", b.MaxLat), ("$w", b.MinLon), ("$e", b.MaxLon), ("$cell", PlaceSeal.CellDeg));
            using var r = cmd.ExecuteReader();
            Rows(r, read);
        }
    }

    public void Dispose() => _near.Dispose();
}
