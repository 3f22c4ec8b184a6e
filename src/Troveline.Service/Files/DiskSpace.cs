namespace Troveline.Service.Files;

/// <summary>Free and total bytes of the volume that holds a folder.</summary>
public readonly record struct DiskSpace(long FreeBytes, long TotalBytes)
{
    public static DiskSpace Of(string folder)
    {
        var drive = new DriveInfo(Path.GetFullPath(folder));
        return new DiskSpace(drive.AvailableFreeSpace, drive.TotalSize);
    }
}
