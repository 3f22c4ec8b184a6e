using Microsoft.Data.Sqlite;
using Troveline.Service.Http;

namespace Troveline.Service.Files;

/// <summary>A disk (or quota) that has run out of room, whether the file store or the database found it.</summary>
public static class StorageFull
{
    private const int Enospc = 28, Edquot = 122, ErrorHandleDiskFull = 0x27, ErrorDiskFull = 0x70, SqliteFull = 13;

    public static bool Is(Exception e) => e switch
    {
        SqliteException s => s.SqliteErrorCode == SqliteFull,
        IOException io => io.HResult is Enospc or Edquot || (io.HResult & 0xFFFF) is ErrorHandleDiskFull or ErrorDiskFull,
        _ => e.InnerException is not null && Is(e.InnerException),
    };

    public static ApiError Error() => new(507, "storage_full", "The server has no room for this file right now.");
}
