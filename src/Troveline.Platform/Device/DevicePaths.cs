namespace Troveline.Platform.Device;

/// <summary>Where the app keeps its files: preferences (config), logs (state), temporary files (cache) and
/// local data. By default the XDG base directories, each with an "&lt;app&gt;" folder; a profile folder puts all
/// four under one directory; every path can also be set on its own (tests use temporary directories).</summary>
public sealed class DevicePaths
{
    public DevicePaths(string configDir, string stateDir, string cacheDir, string dataDir)
    {
        ConfigDir = Path.GetFullPath(configDir);
        StateDir = Path.GetFullPath(stateDir);
        CacheDir = Path.GetFullPath(cacheDir);
        DataDir = Path.GetFullPath(dataDir);
    }

    public string ConfigDir { get; init; }
    public string StateDir { get; init; }
    public string CacheDir { get; init; }
    public string DataDir { get; init; }

    public string PreferencesFile => Path.Combine(ConfigDir, "prefs.json");

    /// <summary>The XDG directories of the current user, falling back to ~/.config, ~/.local/state,
    /// ~/.cache and ~/.local/share when the variables are unset or not absolute (as the XDG rules say).</summary>
    public static DevicePaths Xdg(string app)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        string Base(string variable, string fallback)
        {
            var v = Environment.GetEnvironmentVariable(variable);
            return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : Path.Combine(home, fallback);
        }
        return new DevicePaths(
            Path.Combine(Base("XDG_CONFIG_HOME", ".config"), app),
            Path.Combine(Base("XDG_STATE_HOME", Path.Combine(".local", "state")), app),
            Path.Combine(Base("XDG_CACHE_HOME", ".cache"), app),
            Path.Combine(Base("XDG_DATA_HOME", Path.Combine(".local", "share")), app));
    }

    /// <summary>Everything under one folder: config/, state/, cache/ and data/.</summary>
    public static DevicePaths Profile(string dir) => new(
        Path.Combine(dir, "config"), Path.Combine(dir, "state"), Path.Combine(dir, "cache"), Path.Combine(dir, "data"));

    /// <summary>Creates the cache directory if needed and returns it.</summary>
    public string EnsureCacheDir()
    {
        Directory.CreateDirectory(CacheDir);
        return CacheDir;
    }
}
