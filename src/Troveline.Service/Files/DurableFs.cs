using System.Runtime.InteropServices;

namespace Troveline.Service.Files;

/// <summary>
/// Directory fsync, which .NET lacks: after a rename the directory entry itself must reach the disk,
/// or a power loss can forget a file whose database row already committed.
/// </summary>
internal static partial class DurableFs
{
    private const int ReadOnly = 0;
    private const int Directory = 0x10000; // O_DIRECTORY on Linux

    public static void SyncDirectory(string path)
    {
        if (!OperatingSystem.IsLinux()) return;
        int fd = Open(path, ReadOnly | Directory);
        if (fd < 0) return; // best effort: some file systems refuse it, the rename itself still happened
        try { Fsync(fd); }
        finally { Close(fd); }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
