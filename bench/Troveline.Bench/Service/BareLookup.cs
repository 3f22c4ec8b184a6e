using Microsoft.Data.Sqlite;
using Troveline.Service.Rules;
using Troveline.Service.Storage;

namespace Troveline.Bench.Service;

/// <summary>The floor of a nearby query: the R*Tree alone on the same file, its statement prepared once on one
/// connection, reading only the row numbers it finds; and beside it one statement that also joins each row found
/// to its thing, workspace and membership and reads every column a nearby answer shows, with no rule in code.</summary>
internal sealed class BareLookup : IDisposable
{
    // Who may see what, as the service's own statement has it: the same rows come back.
    private const string RowsSql = """
        SELECT o.id, o.workspace_id, o.creator_id, o.type, o.name, o.lat, o.lon, o.accuracy_m, o.height_m, o.location_mode,
            o.visibility, o.placement, o.precise_alt_m, o.precise_heading_deg, o.precise_accuracy_m, o.appearance, o.sealed_place,
            w.name, m.account_id IS NOT NULL
        FROM object_places p CROSS JOIN objects o ON o.seq = p.seq JOIN workspaces w ON w.id = o.workspace_id
        LEFT JOIN members m ON m.workspace_id = o.workspace_id AND m.account_id = $me
        WHERE p.max_lat >= $s AND p.min_lat <= $n AND p.max_lon >= $w AND p.min_lon <= $e AND o.removed_at IS NULL
          AND (o.visibility = 'public' OR (m.account_id IS NOT NULL AND (o.visibility = 'workspace' OR o.creator_id = $me)))
        """;

    private readonly SqliteConnection _c;
    private readonly SqliteCommand _cmd, _rows;
    private readonly SqliteParameter _s, _n, _w, _e, _rs, _rn, _rw, _re, _me;

    public BareLookup(Database db)
    {
        _c = db.Open();
        _cmd = _c.CreateCommand();
        _cmd.CommandText = "SELECT seq FROM object_places WHERE max_lat >= $s AND min_lat <= $n AND max_lon >= $w AND min_lon <= $e";
        _s = _cmd.Parameters.Add("$s", SqliteType.Real);
        _n = _cmd.Parameters.Add("$n", SqliteType.Real);
        _w = _cmd.Parameters.Add("$w", SqliteType.Real);
        _e = _cmd.Parameters.Add("$e", SqliteType.Real);
        _s.Value = _n.Value = _w.Value = _e.Value = 0.0;
        _cmd.Prepare();

        _rows = _c.CreateCommand();
        _rows.CommandText = RowsSql;
        _rs = _rows.Parameters.Add("$s", SqliteType.Real);
        _rn = _rows.Parameters.Add("$n", SqliteType.Real);
        _rw = _rows.Parameters.Add("$w", SqliteType.Real);
        _re = _rows.Parameters.Add("$e", SqliteType.Real);
        _me = _rows.Parameters.Add("$me", SqliteType.Text);
        _rs.Value = _rn.Value = _rw.Value = _re.Value = 0.0;
        _me.Value = "";
        _rows.Prepare();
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

    /// <summary>Every row of the box the account may see, each of its columns read once.</summary>
    public int Rows(double lat, double lon, double radiusM, string accountId)
    {
        int n = 0;
        _me.Value = accountId;
        foreach (var b in Geo.Bounds(lat, lon, radiusM))
        {
            (_rs.Value, _rn.Value, _rw.Value, _re.Value) = (b.MinLat, b.MaxLat, b.MinLon, b.MaxLon);
            using var r = _rows.ExecuteReader();
            while (r.Read())
            {
                // Typed, and the null check only where a column may be null.
                for (var i = 0; i <= 4; i++) _ = r.GetString(i);
                for (var i = 5; i <= 6; i++) _ = r.GetDouble(i);
                if (!r.IsDBNull(7)) _ = r.GetDouble(7);
                _ = r.GetDouble(8);
                for (var i = 9; i <= 11; i++) _ = r.GetString(i);
                for (var i = 12; i <= 14; i++) if (!r.IsDBNull(i)) _ = r.GetDouble(i);
                if (!r.IsDBNull(15)) _ = r.GetString(15);
                if (!r.IsDBNull(16)) _ = r.GetFieldValue<byte[]>(16);
                _ = r.GetString(17);
                _ = r.GetInt64(18);
                n++;
            }
        }
        return n;
    }

    public void Dispose()
    {
        _rows.Dispose();
        _cmd.Dispose();
        _c.Dispose();
    }
}
