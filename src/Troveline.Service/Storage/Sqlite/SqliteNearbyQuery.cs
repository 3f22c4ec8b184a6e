using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Troveline.Service.Storage.Sqlite;

/// <summary>The nearby lookup's statement, compiled once on each of its own read connections and kept: a call takes
/// an idle connection (opening another when all are busy), binds the window and the account, runs, and gives it back.
/// Saves the pool round trip and the SQL compile that the hot path would otherwise pay on every request.</summary>
internal sealed class SqliteNearbyQuery(Database db, string sql) : IDisposable
{
    private readonly ConcurrentBag<Prepared> _idle = [];
    private bool _disposed;

    /// <summary>Runs the statement for the window; <paramref name="read"/> reads the rows before it returns.</summary>
    public void Run(string accountId, NearbyWindow window, Action<SqliteDataReader> read)
    {
        var p = _idle.TryTake(out var idle) ? idle : Prepare();
        try
        {
            p.Me.Value = accountId;
            var v = p.Window;
            (v[0].Value, v[1].Value, v[2].Value, v[3].Value) = window.Box;
            (v[4].Value, v[5].Value, v[6].Value, v[7].Value) = window.HiddenBox;
            (v[8].Value, v[9].Value, v[10].Value, v[11].Value, v[12].Value) =
                (window.CentreLat, window.CentreLon, window.LatScale2, window.LonScale2, window.Reach2);
            using (var r = p.Command.ExecuteReader()) read(r);
        }
        catch
        {
            // A statement that failed midway is not trusted again.
            p.Dispose();
            throw;
        }
        if (Volatile.Read(ref _disposed)) p.Dispose();
        else _idle.Add(p);
    }

    private Prepared Prepare()
    {
        var c = db.Open();
        try
        {
            var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            var window = new[] { "$s", "$n", "$w", "$e", "$hs", "$hn", "$hw", "$he", "$clat", "$clon", "$ky", "$kx", "$r2" }
                .Select(name => Add(cmd, name, SqliteType.Real)).ToArray();
            var p = new Prepared(c, cmd, Add(cmd, "$me", SqliteType.Text), window);
            Add(cmd, "$point", SqliteType.Real).Value = PlaceSeal.CellDeg / 2;
            cmd.Prepare();
            return p;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    private static SqliteParameter Add(SqliteCommand cmd, string name, SqliteType type)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.SqliteType = type;
        p.Value = type == SqliteType.Text ? "" : 0.0;
        cmd.Parameters.Add(p);
        return p;
    }

    public void Dispose()
    {
        Volatile.Write(ref _disposed, true);
        while (_idle.TryTake(out var p)) p.Dispose();
    }

    private sealed record Prepared(SqliteConnection Connection, SqliteCommand Command, SqliteParameter Me, SqliteParameter[] Window) : IDisposable
    {
        public void Dispose()
        {
            Command.Dispose();
            Connection.Dispose();
        }
    }
}
