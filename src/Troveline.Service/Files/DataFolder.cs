using System.Runtime.InteropServices;

namespace Troveline.Service.Files;

/// <summary>The data folder is the service's alone: it is made (or tightened to) 0700, and everything the process
/// creates from here on is owner-only (umask 077), the database and stored files included.</summary>
public static class DataFolder
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public static void MakePrivate(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        umask(0b000_111_111);
        Directory.CreateDirectory(path, OwnerOnly);
        if ((File.GetUnixFileMode(path) & ~OwnerOnly) != 0) File.SetUnixFileMode(path, OwnerOnly);
        // A database made before this was readable by all; its folder now hides it, and the file itself follows.
        foreach (var file in Directory.EnumerateFiles(path, Storage.Database.FileName + "*"))
            if ((File.GetUnixFileMode(file) & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite)) != 0)
                File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    [DllImport("libc", SetLastError = false)]
    private static extern uint umask(uint mask);
}
