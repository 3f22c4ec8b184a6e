using System.Collections.Concurrent;
using System.Diagnostics;

namespace Troveline.EndToEnd.Tests.Window;

/// <summary>Starts the built program on a script in a window of the given X display, with a home of its own, and hands
/// each line it prints to <paramref name="lines"/> as it comes, so a test can act (with xdotool) when a step begins.</summary>
public static class WindowedApp
{
    public static Process Start(string home, string display, BlockingCollection<string> lines, params string[] arguments)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "troveline-desktop.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = home };
        start.ArgumentList.Add(program);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        start.Environment["HOME"] = home;
        start.Environment["DISPLAY"] = display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment.Remove("SDL_VIDEO_DRIVER");
        start.Environment.Remove("TROVELINE_API");
        var p = Process.Start(start)!;
        p.OutputDataReceived += (_, e) => { if (e.Data == null) lines.CompleteAdding(); else lines.Add(e.Data); };
        // Read so that a chatty stderr cannot fill its pipe and stall the program.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }
}
