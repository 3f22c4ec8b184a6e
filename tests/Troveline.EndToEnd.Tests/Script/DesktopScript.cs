/*
 * Starts the desktop program with dotnet, waits for it to end and returns its exit code with
 * everything it printed. A run over four minutes is killed and fails the test, but a non-zero exit
 * code is only returned, so callers must check it. RepoFile finds the script files in the source
 * tree.
 */
using System.Diagnostics;

namespace Troveline.EndToEnd.Tests.Script;

/// <summary>Runs the built desktop program on a script in the real window, with a fresh profile under a home of its own.</summary>
public static class DesktopScript
{
    public static (int Code, string Out, string Err) Run(string home, string script, params string[] more) =>
        Run(home, script, new Dictionary<string, string>(), more);

    /// <summary>As above, with these environment variables set for the program.</summary>
    public static (int Code, string Out, string Err) Run(string home, string script, IReadOnlyDictionary<string, string> environment, params string[] more)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "troveline-desktop.dll");
        Assert.True(File.Exists(program), $"the desktop program was not built next to the tests: {program}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = home };
        foreach (var a in (string[])[program, "--profile", Path.Combine(home, "profile"), "--script", script, .. more])
            start.ArgumentList.Add(a);
        start.Environment["HOME"] = home;
        // Keeps the program's settings, state and caches inside the given home, away from those of
        // the user running the tests.
        foreach (var dir in new[] { "XDG_CONFIG_HOME", "XDG_STATE_HOME", "XDG_CACHE_HOME", "XDG_DATA_HOME" })
            start.Environment[dir] = Path.Combine(home, dir);
        start.Environment.Remove("TROVELINE_API");
        // Applied after the defaults above, so a caller can replace HOME or put TROVELINE_API
        // back.
        foreach (var (name, value) in environment) start.Environment[name] = value;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            start.Environment["SDL_VIDEO_DRIVER"] = "offscreen";
        using var p = Process.Start(start)!;
        // Both pipes are read while the program runs; if one filled up, the program would block on
        // writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(4)))
        {
            // The whole tree is killed, since a surviving child could hold the output pipe open
            // and stdout.Result would wait on it.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the script run did not end; it printed:\n" + stdout.Result);
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    public static string RepoFile(string relative)
    {
        // Climbs from the test binaries to the first folder holding the solution file. The
        // returned path itself is not checked for existence.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Troveline.sln"))) return Path.Combine(dir.FullName, relative);
        throw new InvalidOperationException("the repository (Troveline.sln) is not above " + AppContext.BaseDirectory);
    }
}
