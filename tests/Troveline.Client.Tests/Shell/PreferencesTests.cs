/*
 * Checks the preferences file across restarts: values live in memory until Flush writes them, and
 * a file that cannot be used is moved aside instead of being overwritten. A restart is played by
 * creating a second Preferences on the same path.
 */
using Troveline.Platform.Device;

namespace Troveline.Client.Tests.Shell;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance per test case, so each gets its own folder. The troveline
    /// subfolder does not exist yet, and Flush has to create it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tl-prefs-").FullName;
    private string FilePath => Path.Combine(_dir, "troveline", "prefs.json");

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Values_survive_a_restart_only_after_flush()
    {
        var p = new Preferences(FilePath);
        p.SetString("a", "x");
        p.SetInt("n", 42);
        p.SetString("gone", "y");
        Assert.Equal("", new Preferences(FilePath).GetString("a"));

        p.Flush();
        // The first flush already wrote this key, so the second one must take it out of the file
        // again.
        p.DeleteKey("gone");
        p.Flush();
        var q = new Preferences(FilePath);
        Assert.Equal(("x", 42, false), (q.GetString("a"), q.GetInt("n"), q.HasKey("gone")));
        Assert.Equal("def", q.GetString("missing", "def"));
        Assert.Equal(-1, q.GetInt("missing", -1));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        // Only the file itself remains: the temporary file of the atomic write was renamed over it.
        Assert.Equal(["prefs.json"], Directory.GetFiles(Path.GetDirectoryName(FilePath)!).Select(Path.GetFileName));
    }

    /// <summary>
    /// Broken JSON, valid JSON that is not an object, and an empty file all count as corrupt.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void A_corrupt_file_is_set_aside_with_a_warning(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
        var warnings = new List<string>();
        // The path is unique to this test case, so warnings from tests running at the same time
        // are not counted.
        void Sink(LogLevel l, string m) { if (l == LogLevel.Warning && m.Contains(FilePath)) warnings.Add(m); }
        Log.AddSink(Sink);
        try
        {
            var p = new Preferences(FilePath);
            Assert.False(p.HasKey("tl.token"));
            Assert.NotNull(p.SetAsidePath);
            Assert.Equal(content, File.ReadAllText(p.SetAsidePath!));
            Assert.False(File.Exists(FilePath));
            Assert.Single(warnings);
        }
        finally { Log.RemoveSink(Sink); }
    }
}
