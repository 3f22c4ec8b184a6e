using System.Data.Common;

namespace Troveline.Service.Storage;

/// <summary>Reads a nullable column by position; integers and booleans come back alike from SQLite's INTEGER and
/// PostgreSQL's BIGINT and BOOLEAN.</summary>
public static class Columns
{
    public static long? IntOrNull(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetInt64(i);

    public static double? RealOrNull(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetDouble(i);

    public static string? TextOrNull(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
}
