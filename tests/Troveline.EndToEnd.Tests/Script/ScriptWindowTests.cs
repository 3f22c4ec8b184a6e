using SkiaSharp;

namespace Troveline.EndToEnd.Tests.Script;

/// <summary>The built desktop program running scripts in the real window, under the current display (CI runs the
/// tests under xvfb-run; with no display at all SDL's offscreen driver stands in), each run with a fresh profile.</summary>
public sealed class ScriptWindowTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("tl-script-run-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    private (int Code, string Out, string Err) Run(string script, params string[] more) => DesktopScript.Run(_home, script, more);

    private static string RepoFile(string relative) => DesktopScript.RepoFile(relative);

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
    public void Placing_then_reviewing_from_Mine_passes_in_the_window()
    {
        // Two accounts on one embedded service: the owner places, the member submits to the billboard through the
        // real browser engine, the owner reads the log and approves.
        var (code, stdout, stderr) = Run(RepoFile("tests/scripts/mine.txt"), "--script-shots", Path.Combine(_home, "shots"));

        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains("script: passed", stdout);
    }

    [Fact]
    public void Directions_on_a_machine_that_opens_nothing_say_so_in_the_window()
    {
        // A bare machine: xdg-open finds no browser (its exit code 3) and no program claims "geo:".
        var bin = Directory.CreateDirectory(Path.Combine(_home, "bin")).FullName;
        foreach (var tool in new[] { "xdg-open", "xdg-mime" })
        {
            var file = Path.Combine(bin, tool);
            File.WriteAllText(file, "#!/bin/sh\necho \"$0: no method available\" >&2\nexit 3\n");
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var path = bin + ":" + Environment.GetEnvironmentVariable("PATH");
        var shots = Path.Combine(_home, "shots");

        var (code, stdout, stderr) = DesktopScript.Run(_home, RepoFile("tests/scripts/directions.txt"),
            new Dictionary<string, string> { ["PATH"] = path }, "--script-shots", shots);

        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains("script: passed", stdout);
        Assert.True(File.Exists(Path.Combine(shots, "directions-none.png")));
    }

    [Fact]
    public async Task Walking_towards_the_Welcome_locker_raises_a_notification_whose_action_opens_it()
    {
        using var bus = Troveline.Testing.SessionBus.Start();
        using var listener = await Troveline.Testing.NotificationListener.Start(bus.Address);
        var shots = Path.Combine(_home, "shots");
        var run = Task.Run(() => DesktopScript.Run(_home, RepoFile("tests/scripts/alerts.txt"),
            new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address }, "--gps-sigma", "1", "--script-shots", shots));

        // The user clicks the notification once it is up.
        var deadline = DateTime.UtcNow.AddMinutes(3);
        while (listener.Notices.Count == 0 && !run.IsCompleted && DateTime.UtcNow < deadline) await Task.Delay(200);
        Assert.True(listener.Notices.Count == 1, "notices: " + string.Join(" / ", listener.Notices.Select(n => n.Summary + ": " + n.Body))
            + (run.IsCompleted ? "\n" + (await run).Out + (await run).Err : ""));
        var notice = listener.Notices[0];
        listener.Invoke(notice.Id, "default");
        var (code, stdout, stderr) = await run;

        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Equal("Welcome locker", notice.Summary);
        // Within the near distance; exactly where depends on which fix of the walk the app saw cross it (a loaded
        // machine delivers them later), and the edge itself is the tracker's tests' business.
        var told = System.Text.RegularExpressions.Regex.Match(notice.Body, @"^(\d+) m N of you - Locker from Troveline demo$");
        Assert.True(told.Success && int.Parse(told.Groups[1].Value) is > 0 and <= 20, notice.Body);
        Assert.Equal("Troveline", notice.App);
        // Told once: the other demo things stayed where they were when the walk began.
        Assert.Single(listener.Notices);
        foreach (var name in new[] { "settings.png", "walked.png", "opened.png" }) Assert.True(File.Exists(Path.Combine(shots, name)), name);
    }

    [Fact]
    public void Mines_map_shows_the_towns_streets_at_three_zoom_levels()
    {
        var shots = Path.Combine(_home, "shots");

        var (code, stdout, stderr) = Run(RepoFile("tests/scripts/map.txt"), "--script-shots", shots);

        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        // The tiles came from the embedded service's town, a level for each view, and were kept under the cache folder.
        var levels = Directory.GetFiles(Path.Combine(_home, "profile", "cache", "tiles"), "*.png", SearchOption.AllDirectories)
            .Select(f => Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(f))!)).ToHashSet();
        Assert.Superset(new HashSet<string> { "19", "14" }, levels);
        Assert.True(File.Exists(Path.Combine(shots, "map-2km.png")));
        foreach (var name in new[] { "map-fit.png", "map-street.png" })
        {
            using var png = SKBitmap.Decode(Path.Combine(shots, name));
            // A street map has the park's green in it (the plain plot has none).
            bool green = false;
            for (int y = 120; y < 560 && !green; y += 5)
            for (int x = 30; x < 510 && !green; x += 5)
            {
                var c = png.GetPixel(x, y);
                green = c.Green > c.Red + 20 && c.Green > c.Blue + 20;
            }
            Assert.True(green, name + " shows no street map");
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
