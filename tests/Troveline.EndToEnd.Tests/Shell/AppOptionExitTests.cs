using System.Diagnostics;

namespace Troveline.EndToEnd.Tests.Shell;

/// <summary>The built desktop program given an app option it cannot use: it must end with the reason in one
/// line and a failure code, never a stack trace.</summary>
public sealed class AppOptionExitTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("tl-appopt-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    [Theory]
    [InlineData("--api", "http://example.org", null, "troveline: Refusing the plain http address \"http://example.org\"")]
    [InlineData(null, null, "http://10.0.0.5:8080", "troveline: TROVELINE_API: Refusing the plain http address")]
    [InlineData("--gps-sigma", "-1", null, "troveline: --gps-sigma needs metres")]
    public async Task A_bad_app_option_ends_in_one_line_and_exit_code_2(string? option, string? value, string? api, string message)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "troveline-desktop.dll"));
        foreach (var a in new[] { option, value }) if (a != null) start.ArgumentList.Add(a);
        start.Environment["HOME"] = _home;
        foreach (var dir in new[] { "XDG_CONFIG_HOME", "XDG_STATE_HOME", "XDG_CACHE_HOME", "XDG_DATA_HOME" })
            start.Environment[dir] = Path.Combine(_home, dir);
        // No display at all: the option must be refused before any window is tried.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["SDL_VIDEO_DRIVER"] = "x11";
        if (api == null) start.Environment.Remove("TROVELINE_API");
        else start.Environment["TROVELINE_API"] = api;

        using var p = Process.Start(start)!;
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the desktop program did not exit");
        }

        Assert.Equal(2, p.ExitCode);
        var lines = (await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith(message, Assert.Single(lines));
        // Nothing was started: no embedded service data.
        Assert.False(Directory.Exists(Path.Combine(_home, "XDG_DATA_HOME", "troveline")));
    }
}
