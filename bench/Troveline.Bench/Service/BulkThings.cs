/*
 * Makes numbered test things and writes them to SQLite. Generate yields them lazily, so their
 * random places and seals are computed while Load enumerates them inside its open transaction.
 * Load binds each to two prepared inserts, one for the object and one for its entry in the place
 * index, which hidden things do not get. Point picks random spots in the same kind of square, for
 * queries to aim at.
 */
using Microsoft.Data.Sqlite;
using Troveline.Service.Rules;
using Troveline.Service.Storage;

namespace Troveline.Bench.Service;

/// <summary>Loads many things quickly with prepared statements in one transaction, spread evenly over a
/// square around a centre.</summary>
internal static class BulkThings
{
    /// <summary>Things number first to first + count - 1, spread evenly over the square: a tenth hidden, a
    /// seventh personal, a seventh public, a fifth billboards.</summary>
    public static IEnumerable<BulkThing> Generate(PlaceSeal seal, int first, int count, double lat, double lon, double halfSideM, int seed)
    {
        // The same seed, first and centre repeat the same places, but loading a range in different
        // batches changes them, since each batch starts its own sequence.
        var rng = new Random(seed + first);
        var mPerDegLat = 111_320.0;
        // A degree of longitude shrinks with the cosine of the latitude: at 60 degrees it is
        // 55,660 m. The centre must stay clear of the poles and the 180th meridian, as results are
        // not wrapped.
        var mPerDegLon = 111_320.0 * Math.Cos(lat * Math.PI / 180);
        for (var i = first; i < first + count; i++)
        {
            var la = lat + (rng.NextDouble() * 2 - 1) * halfSideM / mPerDegLat;
            var lo = lon + (rng.NextDouble() * 2 - 1) * halfSideM / mPerDegLon;
            // Fixed-width hex, so 255 becomes b000000ff. Overlapping ranges produce the same ids.
            var id = "b" + i.ToString("x8");
            // The traits follow from the number and overlap: every multiple of 10 is also one of
            // 5, so each hidden thing is a billboard, and number 70 is hidden, a billboard and
            // personal.
            var hidden = i % 10 == 0;
            // A saved thing's box is a single point, with south equal to north and west to east.
            yield return new BulkThing(id, i % 5 == 0 ? "billboard" : "locker", "Thing " + i,
                hidden ? 0 : la, hidden ? 0 : lo,
                hidden ? seal.Seal("object:" + id, la, lo, double.NaN, double.NaN, double.NaN) : null,
                hidden ? seal.CellTag(la, lo) : null,
                hidden ? "hidden" : "saved", (i % 7) switch { 0 => "personal", 1 => "public", _ => "workspace" },
                hidden ? null : (la, la, lo, lo));
        }
    }

    public static void Load(Database db, string workspaceId, string creatorId, IEnumerable<BulkThing> things)
    {
        using var c = db.Open();
        // One commit covers all rows, and an exception before it rolls the whole load back.
        using var tx = c.BeginTransaction();
        using var obj = c.CreateCommand();
        obj.Transaction = tx;
        obj.CommandText = """
            INSERT INTO objects(id, workspace_id, creator_id, type, name, lat, lon, accuracy_m, height_m, location_mode, visibility,
                placement, appearance, code_hash, created_at, sealed_place, place_tag)
            VALUES ($id, $ws, $cr, $ty, $na, $lat, $lon, 5, 0, $lm, $vis, 'gps', NULL, 'x', 0, $sp, $tag)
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
        var pTag = obj.Parameters.Add("$tag", SqliteType.Blob);
        using var place = c.CreateCommand();
        place.Transaction = tx;
        // last_insert_rowid() links the entry to its object, so this must run right after that
        // object's insert on the same connection, with no other insert between.
        place.CommandText = "INSERT INTO object_places(seq, min_lat, max_lat, min_lon, max_lon) VALUES (last_insert_rowid(), $s, $n, $w, $e)";
        var qS = place.Parameters.Add("$s", SqliteType.Real);
        var qN = place.Parameters.Add("$n", SqliteType.Real);
        var qW = place.Parameters.Add("$w", SqliteType.Real);
        var qE = place.Parameters.Add("$e", SqliteType.Real);
        obj.Prepare();
        place.Prepare();

        foreach (var t in things)
        {
            pId.Value = t.Id;
            pType.Value = t.Type;
            pName.Value = t.Name;
            pLat.Value = t.Lat;
            pLon.Value = t.Lon;
            // A parameter left at a C# null makes the command throw; SQL NULL has to be passed as
            // DBNull.
            pSealed.Value = (object?)t.Sealed ?? DBNull.Value;
            pTag.Value = (object?)t.Tag ?? DBNull.Value;
            pMode.Value = t.Mode;
            pVis.Value = t.Visibility;
            obj.ExecuteNonQuery();
            if (t.Box is not { } box) continue;
            (qS.Value, qN.Value, qW.Value, qE.Value) = box;
            place.ExecuteNonQuery();
        }
        tx.Commit();
        // Run once the rows are in, so the query planner's statistics reflect the loaded tables.
        using var analyze = c.CreateCommand();
        analyze.CommandText = "ANALYZE";
        analyze.ExecuteNonQuery();
    }

    /// <summary>A random point inside the loaded square.</summary>
    public static (double Lat, double Lon) Point(Random rng, double lat, double lon, double halfSideM)
    {
        // Latitude comes from a move along bearing 0 and longitude from one along 90, each with
        // its own draw, which fills the square. A draw of 0.25 gives -0.5, half of halfSideM the
        // opposite way.
        var (a, _) = Geo.Offset(lat, lon, 0, (rng.NextDouble() * 2 - 1) * halfSideM);
        var (_, b) = Geo.Offset(lat, lon, 90, (rng.NextDouble() * 2 - 1) * halfSideM);
        return (a, b);
    }
}
