using System.Data.Common;

namespace Troveline.Service.Storage;

/// <summary>Reads a column by name where a statement selects whole rows; hot paths read by position instead.
/// Integers and booleans come back alike from SQLite's INTEGER and PostgreSQL's BIGINT and BOOLEAN.</summary>
public static class Columns
{
    public static string? Text(this DbDataReader r, string col)
    {
        var i = r.GetOrdinal(col);
        return r.IsDBNull(i) ? null : r.GetString(i);
    }

    public static string Str(this DbDataReader r, string col) => r.GetString(r.GetOrdinal(col));

    public static long Int(this DbDataReader r, string col) => r.GetInt64(r.GetOrdinal(col));

    public static long? IntOrNull(this DbDataReader r, string col) => IntOrNull(r, r.GetOrdinal(col));

    public static long? IntOrNull(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetInt64(i);

    public static double Real(this DbDataReader r, string col) => r.GetDouble(r.GetOrdinal(col));

    public static double? RealOrNull(this DbDataReader r, string col) => RealOrNull(r, r.GetOrdinal(col));

    public static double? RealOrNull(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetDouble(i);

    public static string? TextOrNull(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    public static bool Bool(this DbDataReader r, string col) => r.GetBoolean(r.GetOrdinal(col));
}
