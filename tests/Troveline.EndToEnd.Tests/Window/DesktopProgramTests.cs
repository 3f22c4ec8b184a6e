/*
 * Starts the built desktop program as a separate process and judges it by exit code, output
 * streams and the files it leaves. Each test passes its arguments and environment changes to Run,
 * which points the home and XDG folders into a temporary folder, waits for the exit and returns
 * the code with both streams. Two shared environments choose the setting: NoDisplay for failures
 * and help text, Offscreen for runs that have to render. Failures are expected as short messages
 * on stderr with a non-zero code.
 */
using System.Diagnostics;
using SkiaSharp;

namespace Troveline.EndToEnd.Tests.Window;

/// <summary>The built desktop program, run as a user would, with a clean environment of its own.</summary>
public sealed class DesktopProgramTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder, and Dispose
    /// deletes it with whatever the program wrote there.
    /// </summary>
    private readonly string _home = Directory.CreateTempSubdirectory("tl-desktop-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    /// <summary>
    /// Runs the program to its end and returns its exit code and all it printed. In env, a null
    /// value removes an inherited variable and any other value sets it.
    /// </summary>
    private (int Code, string Out, string Err) Run(Dictionary<string, string?> env, params string[] args)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "troveline-desktop.dll");
        Assert.True(File.Exists(program), $"the desktop program was not built next to the tests: {program}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(program);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["HOME"] = _home;
        foreach (var dir in new[] { "XDG_CONFIG_HOME", "XDG_STATE_HOME", "XDG_CACHE_HOME", "XDG_DATA_HOME" })
            start.Environment[dir] = Path.Combine(_home, dir);
        // Applied after the defaults above, so a test can override even HOME or an XDG folder.
        foreach (var (k, v) in env)
        {
            if (v == null) start.Environment.Remove(k);
            else start.Environment[k] = v;
        }
        using var p = Process.Start(start)!;
        // Both streams are read while the program runs. If one were left unread, its pipe could
        // fill and block the program, and the wait below would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            // The whole tree is killed so that no child process outlives the failed test.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the desktop program did not exit");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Both display variables are removed, since the machine running the tests may have them set,
    /// and the x11 driver is named because it cannot work without a display.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new()
    {
        ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEO_DRIVER"] = "x11",
    };

    private static readonly Dictionary<string, string?> Offscreen = new() { ["SDL_VIDEO_DRIVER"] = "offscreen" };

    [Theory]
    [InlineData("display", "troveline: no display: set DISPLAY, run under xvfb-run, or set SDL_VIDEO_DRIVER=offscreen")]
    [InlineData("font", "troveline: The UI font is missing: ")]
    public void A_missing_display_or_font_is_one_line_naming_the_fix_and_a_failure(string missing, string message)
    {
        // The font case needs a working video driver to get as far as the font, so it starts from
        // Offscreen. It copies that dictionary because the static one is shared between tests. The
        // no-fonts folder is never created.
        var env = missing == "display"
            ? NoDisplay
            : new Dictionary<string, string?>(Offscreen) { ["TROVELINE_FONT_DIR"] = Path.Combine(_home, "no-fonts") };

        var (code, stdout, stderr) = Run(env);

        Assert.NotEqual(0, code);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly one line also rules out a stack trace following the message.
        Assert.Single(lines);
        Assert.StartsWith(message, lines[0]);
        Assert.Equal("", stdout);
    }

    [Theory]
    [InlineData("--size", "big", "troveline: --size expects WxH")]
    [InlineData("--screenshot", "/no/such/folder/x.png", "troveline: --screenshot: the folder /no/such/folder does not exist")]
    public void Bad_options_fail_before_any_window_opens(string option, string value, string message)
    {
        // No display either: the option must be rejected first.
        var (code, _, stderr) = Run(NoDisplay, option, value);

        // Code 2 marks a rejected option; the unwritable screenshot further down ends with 1, so a
        // caller can tell the two apart.
        Assert.Equal(2, code);
        Assert.StartsWith(message, stderr.Trim());
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Help_lists_the_window_options()
    {
        var (code, stdout, _) = Run(NoDisplay, "--help");

        Assert.Equal(0, code);
        foreach (var option in new[] { "--size WxH", "--fps N", "--screenshot FILE", "--frames N", "--safe-inset TOP[,BOTTOM]" })
            Assert.Contains(option, stdout);
        // A shell prompt after it starts on its own line.
        Assert.EndsWith("\n", stdout);
        Assert.False(stdout.EndsWith("\n\n"), "one newline at the end, not a blank line");
    }

    [Fact]
    public void Screenshot_writes_the_window_as_a_png_and_exits_cleanly()
    {
        var png = Path.Combine(_home, "shot.png");

        var (code, _, stderr) = Run(Offscreen, "--size", "200x320", "--screenshot", png, "--frames", "3");

        Assert.True(code == 0, $"exit {code}: {stderr}");
        using var shot = SKBitmap.Decode(png);
        // SKBitmap.Decode returns null for data it cannot read, so this has to come before the
        // size is used.
        Assert.NotNull(shot);
        Assert.Equal((200, 320), (shot.Width, shot.Height));
        // No temporary file with this name may remain beside the finished picture.
        Assert.False(File.Exists(png + ".tmp"));
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_is_an_error_not_a_success()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_home, "taken")).FullName; // a folder where the file should go

        // The path's parent exists and the option is well formed, so the failure belongs to the
        // writing, hence code 1 and not 2.
        var (code, _, stderr) = Run(Offscreen, "--size", "200x320", "--screenshot", folder, "--frames", "1");

        Assert.Equal(1, code);
        Assert.Contains($"troveline: cannot write the screenshot to {folder}", stderr);
    }
}
