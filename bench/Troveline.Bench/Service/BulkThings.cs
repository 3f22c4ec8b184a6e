using Microsoft.Data.Sqlite;
using Troveline.Service.Rules;
using Troveline.Service.Storage;

namespace Troveline.Bench.Service;

/// <summary>Loads many things quickly with prepared statements in one transaction, spread evenly over a
/// square around a centre.</summary>
internal static class BulkThings
{
    public static void Load(Database db, PlaceSeal seal, string workspaceId, string creatorId, int count, double lat, double lon, double halfSideM, int seed)
    {
        var rng = new Random(seed);
        using var c = db.Open();
        using var tx = c.BeginTransaction();
        using var obj = c.CreateCommand();
        obj.Transaction = tx;
        obj.CommandText = """
            INSERT INTO objects(id, workspace_id, creator_id, type, name, lat, lon, accuracy_m, height_m, location_mode, visibility,
                placement, appearance, code_hash, created_at, sealed_place)
            VALUES ($id, $ws, $cr, $ty, $na, $lat, $lon, 5, 0, $lm, $vis, 'gps', NULL, 'x', 0, $sp)
            """;
        var pId = obj.Parameters.Add("$id", SqliteType.Text);
        obj.Parameters.AddWithValue("$ws", workspaceId);
        obj.Parameters.AddWithValue("$cr", creatorId);
        var pType = obj.Parameters.Add("$ty", SqliteType.Text);
        var pName = obj.Parameters.Add("$na", SqliteType.Text);
        var pLat = obj.Parameters.Add("$lat", SqliteType.Real);
        var pLon = obj.Parameters.Add("$lon", SqliteType.Real);
        var pMode = obj.Parameters.Add("$lm", SqliteType.Text);
        var pVis = obj.Parameters.Add("$vis", SqliteType.Text);
        var pSealed = obj.Parameters.Add("$sp", SqliteType.Blob);
        using var place = c.CreateCommand();
        place.Transaction = tx;
        place.CommandText = "INSERT INTO object_places(seq, min_lat, max_lat, min_lon, max_lon) VALUES (last_insert_rowid(), $s, $n, $w, $e)";
        var qS = place.Parameters.Add("$s", SqliteType.Real);
        var qN = place.Parameters.Add("$n", SqliteType.Real);
        var qW = place.Parameters.Add("$w", SqliteType.Real);
        var qE = place.Parameters.Add("$e", SqliteType.Real);
        obj.Prepare();
        place.Prepare();

        var mPerDegLat = 111_320.0;
        var mPerDegLon = 111_320.0 * Math.Cos(lat * Math.PI / 180);
        for (var i = 0; i < count; i++)
        {
            var la = lat + (rng.NextDouble() * 2 - 1) * halfSideM / mPerDegLat;
            var lo = lon + (rng.NextDouble() * 2 - 1) * halfSideM / mPerDegLon;
            var id = "b" + i.ToString("x8");
            var hidden = i % 10 == 0;
            pId.Value = id;
            pType.Value = i % 5 == 0 ? "billboard" : "locker";
            pName.Value = "Thing " + i;
            // Hidden things as the store keeps them: sealed, with only their cell in the columns and the index.
            var (cellLat, cellLon) = PlaceSeal.CellCentre(la, lo);
            pLat.Value = hidden ? cellLat : la;
            pLon.Value = hidden ? cellLon : lo;
            pSealed.Value = hidden ? seal.Seal("object:" + id, la, lo, double.NaN, double.NaN, double.NaN) : DBNull.Value;
            pMode.Value = hidden ? "hidden" : "saved";
            pVis.Value = (i % 7) switch { 0 => "personal", 1 => "public", _ => "workspace" };
            obj.ExecuteNonQuery();
            (qS.Value, qN.Value, qW.Value, qE.Value) = hidden ? PlaceSeal.Cell(la, lo) : (la, la, lo, lo);
            place.ExecuteNonQuery();
        }
        tx.Commit();
        using var analyze = c.CreateCommand();
        analyze.CommandText = "ANALYZE";
        analyze.ExecuteNonQuery();
    }

    /// <summary>A random point inside the loaded square.</summary>
    public static (double Lat, double Lon) Point(Random rng, double lat, double lon, double halfSideM)
    {
        var (a, _) = Geo.Offset(lat, lon, 0, (rng.NextDouble() * 2 - 1) * halfSideM);
        var (_, b) = Geo.Offset(lat, lon, 90, (rng.NextDouble() * 2 - 1) * halfSideM);
        return (a, b);
    }
}
