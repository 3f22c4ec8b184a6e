using System.Diagnostics;

namespace Troveline.EndToEnd.Tests.Window;

/// <summary>A display of its own for one test: Xvfb at a desktop screen's size with openbox managing its windows,
/// driven by xdotool as a person's mouse and keyboard would be. Ends both when disposed.</summary>
internal sealed class OpenboxDisplay : IDisposable
{
    private readonly Process _xvfb;
    private readonly Process? _openbox;

    public OpenboxDisplay(int width = 1920, int height = 1080)
    {
        // -displayfd: the server picks a free display and writes its number once it accepts clients.
        _xvfb = Start("Xvfb", null, "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp");
        var number = _xvfb.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
            throw new InvalidOperationException("Xvfb did not start: " + _xvfb.StandardError.ReadToEnd());
        Display = ":" + number.Trim();
        _openbox = Start("openbox", Display);
        // A window manager announces itself on the root window once it manages the screen.
        for (int i = 0; i < 200 && !Managed(); i++) Thread.Sleep(50);
        if (!Managed())
            throw new InvalidOperationException($"openbox did not start on {Display}: " + (_openbox.HasExited ? _openbox.StandardError.ReadToEnd() : "no _NET_SUPPORTING_WM_CHECK"));
    }

    private bool Managed()
    {
        using var p = Start("xprop", Display, "-root", "_NET_SUPPORTING_WM_CHECK");
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Contains("window id", StringComparison.Ordinal);
    }

    public string Display { get; }

    /// <summary>What the last xdotool run printed on stderr.</summary>
    public string LastError { get; private set; } = "";

    /// <summary>Runs xdotool on this display and returns what it printed.</summary>
    public string Xdotool(params string[] args)
    {
        using var p = Start("xdotool", Display, args);
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        LastError = error.Result;
        return output;
    }

    /// <summary>The id of a visible (mapped and viewable) window whose title has this text, or null.</summary>
    public string? VisibleWindow(string title)
    {
        var ids = Xdotool("search", "--onlyvisible", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return ids.Length > 0 ? ids[0] : null;
    }

    private static Process Start(string program, string? display, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (display != null) start.Environment["DISPLAY"] = display;
        try
        {
            return Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{program} is needed for this test (./troveline test installs it): {e.Message}", e);
        }
    }

    public void Dispose()
    {
        foreach (var p in new[] { _openbox, _xvfb })
        {
            if (p == null) continue;
            try
            {
                if (!p.HasExited) p.Kill();
                p.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
                // It had already gone.
            }
            p.Dispose();
        }
    }
}
