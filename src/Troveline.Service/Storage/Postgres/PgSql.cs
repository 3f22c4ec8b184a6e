/*
 * Gives the PostgreSQL stores their shared ways to run SQL and read rows. Execute, Scalar, Query,
 * Single and Lock build their command through Command and dispose of it themselves. The column
 * readers look a column up by name and come in two sorts: those that expect a value and those that
 * turn NULL into null.
 */
using Npgsql;

namespace Troveline.Service.Storage.Postgres;

/// <summary>Small helpers over Npgsql, as <see cref="Sql"/> is for SQLite. Values always go in as parameters.</summary>
public static class PgSql
{
    /// <summary>
    /// The caller owns the returned command and must dispose of it.
    /// </summary>
    public static NpgsqlCommand Command(this NpgsqlConnection c, string sql, NpgsqlTransaction? tx = null, params (string Name, object? Value)[] args)
    {
        var cmd = new NpgsqlCommand(sql, c, tx);
        // Npgsql refuses a parameter whose value is a plain null, so it is sent as DBNull.
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public static int Execute(this NpgsqlConnection c, string sql, NpgsqlTransaction? tx = null, params (string, object?)[] args)
    {
        using var cmd = c.Command(sql, tx, args);
        return cmd.ExecuteNonQuery();
    }

    public static object? Scalar(this NpgsqlConnection c, string sql, NpgsqlTransaction? tx = null, params (string, object?)[] args)
    {
        using var cmd = c.Command(sql, tx, args);
        var v = cmd.ExecuteScalar();
        // No row and a NULL value both come back as null, so callers cannot tell them apart.
        return v is DBNull ? null : v;
    }

    /// <summary>
    /// No row or NULL counts as 0. Convert accepts whichever integer type the query yields.
    /// </summary>
    public static long Long(this NpgsqlConnection c, string sql, NpgsqlTransaction? tx = null, params (string, object?)[] args) =>
        Convert.ToInt64(c.Scalar(sql, tx, args) ?? 0L);

    /// <summary>
    /// Reads all rows into memory before the reader closes, so the list outlives the connection.
    /// </summary>
    public static List<T> Query<T>(this NpgsqlConnection c, string sql, Func<NpgsqlDataReader, T> map, NpgsqlTransaction? tx = null, params (string, object?)[] args)
    {
        using var cmd = c.Command(sql, tx, args);
        using var r = cmd.ExecuteReader();
        var list = new List<T>();
        while (r.Read()) list.Add(map(r));
        return list;
    }

    /// <summary>
    /// Maps the first row and ignores others; null means there was none.
    /// </summary>
    public static T? Single<T>(this NpgsqlConnection c, string sql, Func<NpgsqlDataReader, T> map, NpgsqlTransaction? tx = null, params (string, object?)[] args) where T : class
    {
        using var cmd = c.Command(sql, tx, args);
        using var r = cmd.ExecuteReader();
        return r.Read() ? map(r) : null;
    }

    public static string? Text(this NpgsqlDataReader r, string col)
    {
        var i = r.GetOrdinal(col);
        return r.IsDBNull(i) ? null : r.GetString(i);
    }

    /// <summary>
    /// Throws on NULL; Text is the reader for columns that may be empty.
    /// </summary>
    public static string Str(this NpgsqlDataReader r, string col) => r.GetString(r.GetOrdinal(col));

    public static long Int(this NpgsqlDataReader r, string col) => Convert.ToInt64(r.GetValue(r.GetOrdinal(col)));

    public static long? IntOrNull(this NpgsqlDataReader r, string col)
    {
        var i = r.GetOrdinal(col);
        return r.IsDBNull(i) ? null : Convert.ToInt64(r.GetValue(i));
    }

    public static double Real(this NpgsqlDataReader r, string col) => r.GetDouble(r.GetOrdinal(col));

    public static double? RealOrNull(this NpgsqlDataReader r, string col)
    {
        var i = r.GetOrdinal(col);
        return r.IsDBNull(i) ? null : r.GetDouble(i);
    }

    public static bool Bool(this NpgsqlDataReader r, string col) => r.GetBoolean(r.GetOrdinal(col));

    /// <summary>Serialises a check-then-write on one key across every instance until the transaction ends. A
    /// burst on one key queues here; each holder is held to the statement time-out, so the wait may be longer.</summary>
    public static void Lock(this NpgsqlConnection c, NpgsqlTransaction tx, string key)
    {
        // The lock is taken on a 64-bit hash, so two keys that share one merely wait for each
        // other. Commit or rollback releases it; there is no unlock call.
        using var cmd = c.Command("SELECT pg_advisory_xact_lock(hashtextextended(@k, 0))", tx, ("k", key));
        cmd.CommandTimeout = LockWaitSeconds;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// In seconds, so five minutes. PgThrottleStore gives its batch the same time, since that may
    /// queue for locks too.
    /// </summary>
    public const int LockWaitSeconds = 300;
}
