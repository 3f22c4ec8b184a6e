/*
 * Shortens work with SQLite to single calls that build a command, run it and read columns by name.
 * Execute, Scalar, Query and Single get their command from Command and dispose it before
 * returning, and Long converts what Scalar gives. The reader helpers look their column up by name
 * on each call; Text, IntOrNull and RealOrNull turn a database NULL into null, while the rest need
 * a value to be there.
 */
using Microsoft.Data.Sqlite;

namespace Troveline.Service.Storage;

/// <summary>Small helpers over ADO.NET. Values always go in as parameters, never into the SQL text.</summary>
public static class Sql
{
    public static SqliteCommand Command(this SqliteConnection c, string sql, SqliteTransaction? tx = null, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        // A null must go in as DBNull, since the provider refuses to run a parameter whose value
        // is null.
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public static int Execute(this SqliteConnection c, string sql, SqliteTransaction? tx = null, params (string, object?)[] args)
    {
        using var cmd = c.Command(sql, tx, args);
        return cmd.ExecuteNonQuery();
    }

    public static object? Scalar(this SqliteConnection c, string sql, SqliteTransaction? tx = null, params (string, object?)[] args)
    {
        using var cmd = c.Command(sql, tx, args);
        var v = cmd.ExecuteScalar();
        // No row and a NULL in the first column both come back as null, so a caller can't tell
        // them apart.
        return v is DBNull ? null : v;
    }

    /// <summary>
    /// No row or a NULL counts as 0.
    /// </summary>
    public static long Long(this SqliteConnection c, string sql, SqliteTransaction? tx = null, params (string, object?)[] args) =>
        Convert.ToInt64(c.Scalar(sql, tx, args) ?? 0L);

    public static List<T> Query<T>(this SqliteConnection c, string sql, Func<SqliteDataReader, T> map, SqliteTransaction? tx = null, params (string, object?)[] args)
    {
        using var cmd = c.Command(sql, tx, args);
        using var r = cmd.ExecuteReader();
        var list = new List<T>();
        while (r.Read()) list.Add(map(r));
        return list;
    }

    /// <summary>
    /// Reads the first row and ignores further ones; null means there was no row, hence the class
    /// constraint.
    /// </summary>
    public static T? Single<T>(this SqliteConnection c, string sql, Func<SqliteDataReader, T> map, SqliteTransaction? tx = null, params (string, object?)[] args) where T : class
    {
        using var cmd = c.Command(sql, tx, args);
        using var r = cmd.ExecuteReader();
        return r.Read() ? map(r) : null;
    }

    public static string? Text(this SqliteDataReader r, string col)
    {
        var i = r.GetOrdinal(col);
        return r.IsDBNull(i) ? null : r.GetString(i);
    }

    public static string Str(this SqliteDataReader r, string col) => r.GetString(r.GetOrdinal(col));

    public static long Int(this SqliteDataReader r, string col) => r.GetInt64(r.GetOrdinal(col));

    public static long? IntOrNull(this SqliteDataReader r, string col)
    {
        var i = r.GetOrdinal(col);
        return r.IsDBNull(i) ? null : r.GetInt64(i);
    }

    public static double Real(this SqliteDataReader r, string col) => r.GetDouble(r.GetOrdinal(col));

    public static double? RealOrNull(this SqliteDataReader r, string col)
    {
        var i = r.GetOrdinal(col);
        return r.IsDBNull(i) ? null : r.GetDouble(i);
    }

    public static bool Bool(this SqliteDataReader r, string col) => r.GetInt64(r.GetOrdinal(col)) != 0;
}
