using System.Diagnostics;

namespace Troveline.Testing;

/// <summary>A private D-Bus session bus (Debian's dbus-daemon) on a socket in a temporary folder, for tests that talk to
/// desktop services over it. Disposing stops the daemon it started.</summary>
public sealed class SessionBus : IDisposable
{
    private readonly Process _daemon;
    private readonly string _dir;

    private SessionBus(Process daemon, string dir, string address)
    {
        _daemon = daemon;
        _dir = dir;
        Address = address;
    }

    /// <summary>The bus's address, as DBUS_SESSION_BUS_ADDRESS would carry it.</summary>
    public string Address { get; }

    public static SessionBus Start()
    {
        var dir = Directory.CreateTempSubdirectory("tl-bus-").FullName;
        var start = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--session", "--nofork", "--nopidfile", "--print-address", "--address=unix:path=" + Path.Combine(dir, "bus") })
            start.ArgumentList.Add(a);
        Process daemon;
        try
        {
            daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("dbus-daemon is missing: install Debian's dbus-daemon package (./troveline test does)", e);
        }
        var line = daemon.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result))
        {
            try { daemon.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("dbus-daemon printed no address: " + daemon.StandardError.ReadToEnd());
        }
        return new SessionBus(daemon, dir, line.Result.Trim());
    }

    public void Dispose()
    {
        try
        {
            if (!_daemon.HasExited) _daemon.Kill();
            _daemon.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _daemon.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
