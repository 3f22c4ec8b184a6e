using System.Globalization;
using Troveline.Platform.Device;

namespace Troveline.Platform.Web;

/// <summary>The throw-away browser profiles in the temporary folder. Each one is stamped with its owner (pid and the
/// kernel's start tick of that process, so a reused pid is not mistaken for the owner); a profile whose owner is gone,
/// say after a kill -9, is removed the next time a browser starts.</summary>
internal static class BrowserProfiles
{
    public const string Prefix = "troveline-web-";
    private const string OwnerFile = "troveline-owner";

    /// <summary>Makes a new profile folder (mode 0700) stamped with this process as its owner.</summary>
    public static string Create(string? root = null)
    {
        string path = root == null
            ? Directory.CreateTempSubdirectory(Prefix).FullName
            : CreateUnder(root);
        // Owner-only whatever made it: the profile holds the page's cookies and cache.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.WriteAllText(Path.Combine(path, OwnerFile), Stamp(Environment.ProcessId));
        return path;
    }

    /// <summary>Removes the profiles under <paramref name="root"/> (the temporary folder by default) whose owner is no
    /// longer running. Folders without a stamp, links and folders of other users are left alone. Returns how many
    /// were removed.</summary>
    public static int RemoveAbandoned(string? root = null)
    {
        root ??= Path.GetTempPath();
        int removed = 0, kept = 0;
        IEnumerable<string> candidates;
        try { candidates = Directory.EnumerateDirectories(root, Prefix + "*").ToList(); }
        catch (IOException e) { Log.Warning("[web] temporary folder not read: " + e.Message); return 0; }
        catch (UnauthorizedAccessException e) { Log.Warning("[web] temporary folder not read: " + e.Message); return 0; }
        foreach (var dir in candidates)
        {
            try
            {
                if (new DirectoryInfo(dir).LinkTarget != null) continue;
                var stampFile = Path.Combine(dir, OwnerFile);
                if (!File.Exists(stampFile)) continue;
                var stamp = File.ReadAllText(stampFile).Trim();
                var parts = stamp.Split(' ');
                if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
                if (Stamp(pid) == stamp) continue; // its owner still runs
                Directory.Delete(dir, recursive: true);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another user's folder in a shared /tmp, or one its owner is deleting right now.
                kept++;
                if (kept == 1) Log.Info("[web] an abandoned browser profile was not removed: " + e.Message);
            }
        }
        if (removed > 0) Log.Info($"[web] removed {removed} abandoned browser profile(s)");
        return removed;
    }

    /// <summary>"pid starttime", or "pid gone" when no such process runs.</summary>
    internal static string Stamp(int pid)
    {
        try
        {
            // Field 22 of /proc/PID/stat is the start time; the name in field 2 may hold spaces, so count after ')'.
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return pid.ToString(CultureInfo.InvariantCulture) + " " + fields[19];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or IndexOutOfRangeException)
        {
            return pid.ToString(CultureInfo.InvariantCulture) + " gone";
        }
    }

    private static string CreateUnder(string root)
    {
        var path = Path.Combine(root, Prefix + Path.GetRandomFileName().Replace(".", "", StringComparison.Ordinal));
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }
}
