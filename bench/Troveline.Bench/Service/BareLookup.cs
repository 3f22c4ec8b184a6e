/*
 * Counts the rows of object_places whose box overlaps the bounds around a point. The constructor
 * opens the connection and prepares the statement; Count then rebinds the four parameters and runs
 * it once for each box from Geo.Bounds. Calls share the command and its parameters, so an instance
 * serves one call at a time.
 */
using Microsoft.Data.Sqlite;
using Troveline.Service.Rules;
using Troveline.Service.Storage;

namespace Troveline.Bench.Service;

/// <summary>The floor of a nearby query: the R*Tree alone on the same file, its statement prepared once on one
/// connection, reading only the row numbers it finds.</summary>
internal sealed class BareLookup : IDisposable
{
    private readonly SqliteConnection _c;
    private readonly SqliteCommand _cmd;
    private readonly SqliteParameter _s, _n, _w, _e;

    public BareLookup(Database db)
    {
        _c = db.Open();
        _cmd = _c.CreateCommand();
        _cmd.CommandText = "SELECT seq FROM object_places WHERE max_lat >= $s AND min_lat <= $n AND max_lon >= $w AND min_lon <= $e";
        _s = _cmd.Parameters.Add("$s", SqliteType.Real);
        _n = _cmd.Parameters.Add("$n", SqliteType.Real);
        _w = _cmd.Parameters.Add("$w", SqliteType.Real);
        _e = _cmd.Parameters.Add("$e", SqliteType.Real);
        // Placeholder values of the right type; Count replaces the four of them before each
        // execution.
        _s.Value = _n.Value = _w.Value = _e.Value = 0.0;
        _cmd.Prepare();
    }

    public int Count(double lat, double lon, double radiusM)
    {
        int n = 0;
        foreach (var b in Geo.Bounds(lat, lon, radiusM))
        {
            (_s.Value, _n.Value, _w.Value, _e.Value) = (b.MinLat, b.MaxLat, b.MinLon, b.MaxLon);
            using var r = _cmd.ExecuteReader();
            // The row number is read though unused, so that fetching it is part of the measured
            // cost.
            while (r.Read()) { _ = r.GetInt64(0); n++; }
        }
        return n;
    }

    public void Dispose()
    {
        _cmd.Dispose();
        _c.Dispose();
    }
}
