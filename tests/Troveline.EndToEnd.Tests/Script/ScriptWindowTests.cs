using System.Diagnostics;
using SkiaSharp;

namespace Troveline.EndToEnd.Tests.Script;

/// <summary>The built desktop program running scripts in the real window, under the current display (CI runs the
/// tests under xvfb-run; with no display at all SDL's offscreen driver stands in), each run with a fresh profile.</summary>
public sealed class ScriptWindowTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("tl-script-run-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    private (int Code, string Out, string Err) Run(string script, params string[] more)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "troveline-desktop.dll");
        Assert.True(File.Exists(program), $"the desktop program was not built next to the tests: {program}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _home };
        foreach (var a in (string[])[program, "--profile", Path.Combine(_home, "profile"), "--script", script, .. more])
            start.ArgumentList.Add(a);
        start.Environment["HOME"] = _home;
        foreach (var dir in new[] { "XDG_CONFIG_HOME", "XDG_STATE_HOME", "XDG_CACHE_HOME", "XDG_DATA_HOME" })
            start.Environment[dir] = Path.Combine(_home, dir);
        start.Environment.Remove("TROVELINE_API");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            start.Environment["SDL_VIDEO_DRIVER"] = "offscreen";
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(4)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the script run did not end; it printed:\n" + stdout.Result);
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Troveline.sln"))) return Path.Combine(dir.FullName, relative);
        throw new InvalidOperationException("the repository (Troveline.sln) is not above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_first_run_script_passes_in_the_window_and_writes_its_screenshots()
    {
        var shots = Path.Combine(_home, "shots");

        var (code, stdout, stderr) = Run(RepoFile("tests/scripts/first-run.txt"), "--script-shots", shots);

        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains("script: passed", stdout);
        foreach (var name in new[] { "spaces.png", "nearby.png", "nearby-walked.png" })
        {
            var file = Path.Combine(shots, name);
            Assert.Contains("script: wrote " + file, stdout);
            using var png = SKBitmap.Decode(file);
            Assert.NotNull(png);
            Assert.Equal((540, 1170), (png.Width, png.Height));
            // Something was drawn: the screen is not one flat colour.
            var first = png.GetPixel(0, 0);
            bool varied = false;
            for (int y = 0; y < png.Height && !varied; y += 7)
            for (int x = 0; x < png.Width && !varied; x += 7)
                varied = png.GetPixel(x, y) != first;
            Assert.True(varied, name + " is blank");
        }
    }

    [Fact]
    public void A_failing_step_prints_the_screen_and_exits_non_zero()
    {
        var script = Path.Combine(_home, "fails.txt");
        File.WriteAllText(script, "expect \"Create an account\" 30\n\ntap \"Forgot password\"\nquit\n");

        var (code, stdout, _) = Run(script);

        Assert.Equal(1, code);
        Assert.Contains($"script: FAILED at {script}:3 (tap \"Forgot password\"): no visible text \"Forgot password\" to tap", stdout);
        Assert.Contains("on screen:\n  Troveline\n", stdout);
        Assert.Contains("\n  Create an account\n", stdout);
    }

    [Fact]
    public void A_bad_line_stops_the_run_before_anything_starts()
    {
        var script = Path.Combine(_home, "bad.txt");
        File.WriteAllText(script, "# fine\ntap \"Sign in\"\nwalk north 10\n");

        var (code, stdout, stderr) = Run(script);

        Assert.Equal(2, code);
        // The display's own warnings may come first; ours is one line.
        Assert.Contains($"\ntroveline: {script}:3: expected a number of metres east, not north: walk north 10\n", "\n" + stderr);
        Assert.DoesNotContain("script: line", stdout);
        Assert.False(Directory.Exists(Path.Combine(_home, "profile", "data")), "the app must not have started");
    }
}
