using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Troveline.Service.Files;

/// <summary>
/// Room on the data folder's volume kept for the database, so that signing in, registering and reading go on when
/// the disk fills up. Two parts: uploads must leave a fraction of the volume free, and a file of that size, but at
/// most <see cref="BallastMaxBytes"/>, is held in the data folder as ballast. Whatever fills the disk (uploads never do, but logs or another
/// program may), the first write that finds it full releases the ballast and is tried again; the ballast comes back
/// once there is room. Thread-safe.
/// </summary>
public sealed class DiskReserve
{
    public const string FileName = "reserve.space";

    /// <summary>The reserve is kept between these, whatever the fraction says: a tiny volume still leaves the
    /// database a few pages, a huge one does not set aside gigabytes.</summary>
    public const long MinBytes = 1L << 20, MaxBytes = 1L << 30;

    /// <summary>The ballast only has to carry the database through sign-ins and reads until someone frees space; a
    /// gigabyte of it in every data folder (every profile, every test service) would fill disks by itself.</summary>
    public const long BallastMaxBytes = 64L << 20;

    private static readonly TimeSpan RestoreEvery = TimeSpan.FromMinutes(1);

    private readonly string _folder;
    private readonly double _fraction;
    private readonly Func<string, DiskSpace> _probe;
    private readonly TimeProvider _time;
    private readonly ILogger? _log;
    private readonly object _lock = new();
    private long _nextRestoreAt;

    public DiskReserve(string folder, double fraction, Func<string, DiskSpace>? probe, TimeProvider time, ILogger? log)
    {
        if (!(fraction is >= 0 and < 0.5)) throw new ArgumentOutOfRangeException(nameof(fraction), fraction, "The disk reserve is a fraction of the volume below 0.5.");
        _folder = folder;
        _fraction = fraction;
        _probe = probe ?? DiskSpace.Of;
        _time = time;
        _log = log;
    }

    public string BallastPath => Path.Combine(_folder, FileName);

    /// <summary>The reserve for the volume as it is now: the fraction of its size, within <see cref="MinBytes"/>
    /// and <see cref="MaxBytes"/>.</summary>
    public long Bytes() => Bytes(_probe(_folder).TotalBytes);

    public long Bytes(long totalBytes) => _fraction == 0 ? 0 : Math.Clamp((long)(totalBytes * _fraction), MinBytes, MaxBytes);

    /// <summary>The ballast held for a volume of this size.</summary>
    public long BallastBytes(long totalBytes) => Math.Min(Bytes(totalBytes), BallastMaxBytes);

    /// <summary>Whether storing this many more bytes leaves the reserve free.</summary>
    public bool HasRoomFor(long bytes, string? folder = null)
    {
        var space = _probe(folder ?? _folder);
        return space.FreeBytes - Math.Max(0, bytes) >= Bytes(space.TotalBytes);
    }

    /// <summary>At start: the ballast is made now, or as soon as there is room.</summary>
    public void Start()
    {
        if (!Restore())
        {
            lock (_lock) _nextRestoreAt = _time.GetUtcNow().ToUnixTimeMilliseconds() + (long)RestoreEvery.TotalMilliseconds;
            _log?.LogWarning("The disk of the data folder {Folder} has no room for its reserve of {Size} bytes; uploads are refused until it has.",
                _folder, Bytes());
        }
    }

    /// <summary>Makes or tops up the ballast when the disk has room for it and its reserve; true when it is whole.</summary>
    public bool Restore()
    {
        lock (_lock)
        {
            var space = _probe(_folder);
            var want = BallastBytes(space.TotalBytes);
            var have = File.Exists(BallastPath) ? new FileInfo(BallastPath).Length : 0;
            if (have >= want) return true;
            if (space.FreeBytes - (want - have) < Bytes(space.TotalBytes)) return false;
            try
            {
                using var f = new FileStream(BallastPath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None);
                // Really allocated, not a sparse hole: it must give back blocks when it goes.
                if (!OperatingSystem.IsLinux() || posix_fallocate(f.SafeFileHandle.DangerousGetHandle().ToInt32(), 0, want) != 0)
                {
                    f.Position = have;
                    var zeros = new byte[1 << 16];
                    for (var left = want - have; left > 0; left -= zeros.Length) f.Write(zeros, 0, (int)Math.Min(left, zeros.Length));
                }
                f.Flush(flushToDisk: true);
                return true;
            }
            catch (Exception e) when (StorageFull.Is(e) || e is IOException)
            {
                // Somebody else took the room meanwhile: what was allocated stays, the rest waits for the next try.
                return false;
            }
        }
    }

    /// <summary>Gives the ballast's room back to the disk; true when there was any to give.</summary>
    public bool Release()
    {
        lock (_lock)
        {
            if (!File.Exists(BallastPath)) return false;
            var size = new FileInfo(BallastPath).Length;
            File.Delete(BallastPath);
            _nextRestoreAt = _time.GetUtcNow().ToUnixTimeMilliseconds() + (long)RestoreEvery.TotalMilliseconds;
            _log?.LogError("The disk of the data folder {Folder} is full: released the {Size} bytes kept in reserve so that sign-ins and "
                + "reads go on. Free some space; uploads stay refused until then.", _folder, size);
            return size > 0;
        }
    }

    /// <summary>After a release, puts the ballast back at most once a minute, once the disk has room again.</summary>
    public void RestoreWhenDue()
    {
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        if (Volatile.Read(ref _nextRestoreAt) == 0 || now < Volatile.Read(ref _nextRestoreAt)) return;
        lock (_lock) _nextRestoreAt = now + (long)RestoreEvery.TotalMilliseconds;
        if (Restore())
        {
            lock (_lock) _nextRestoreAt = 0;
            _log?.LogWarning("The disk of the data folder {Folder} has room again: its reserve is back.", _folder);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int posix_fallocate(int fd, long offset, long len);
}
