using Npgsql;
using NpgsqlTypes;
using Troveline.Service.Storage.Postgres;

namespace Troveline.Bench.Service;

/// <summary>The floor of a nearby query on PostgreSQL: the same GiST index on the same table alone (the service's,
/// over the objects table), its statement prepared once on one connection, reading only the row numbers it finds.</summary>
internal sealed class BarePostGis : IDisposable
{
    private readonly NpgsqlConnection _c;
    private readonly NpgsqlCommand _cmd;

    public BarePostGis(PgDatabase db)
    {
        _c = db.Open();
        _cmd = new NpgsqlCommand("""
            SELECT o.seq FROM objects o
            WHERE ST_DWithin(ST_SetSRID(ST_MakePoint(o.lon, o.lat), 4326)::geography, ST_SetSRID(ST_MakePoint($1, $2), 4326)::geography, $3, false)
              AND o.location_mode = 'saved' AND o.removed_at IS NULL
            """, _c);
        _cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Double });
        _cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Double });
        _cmd.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Double });
        _cmd.Prepare();
    }

    /// <summary>Row numbers within radiusM of the point, as the service's own query widens it.</summary>
    public int Rows(double lat, double lon, double radiusM)
    {
        (_cmd.Parameters[0].Value, _cmd.Parameters[1].Value, _cmd.Parameters[2].Value) = (lon, lat, radiusM * 1.01 + 1);
        var n = 0;
        using var r = _cmd.ExecuteReader();
        while (r.Read()) n++;
        return n;
    }

    public void Dispose()
    {
        _cmd.Dispose();
        _c.Dispose();
    }
}
