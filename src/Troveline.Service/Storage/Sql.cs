using Microsoft.Data.Sqlite;

namespace Troveline.Service.Storage;

/// <summary>Small synchronous helpers over SQLite for the schema steps and start-up work that run before any request
/// (the stores go through <see cref="DbSession"/>). Values always go in as parameters, never into the SQL text.</summary>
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
}
