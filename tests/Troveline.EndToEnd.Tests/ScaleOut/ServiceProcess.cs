using System.Diagnostics;

namespace Troveline.EndToEnd.Tests.ScaleOut;

/// <summary>One service instance as its own process (so it can be killed like a crashed server), on a free
/// loopback port with the given stores.</summary>
public sealed class ServiceProcess : IDisposable
{
    private readonly string[] _args;
    private Process? _process;

    public ServiceProcess(string dataDirectory, params string[] args)
    {
        DataDirectory = dataDirectory;
        _args = args;
    }

    public string DataDirectory { get; }

    public Uri BaseAddress { get; private set; } = null!;

    public void Start(int port = 0)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Troveline.Service.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])[dll, "--data", DataDirectory, "--urls", $"http://127.0.0.1:{port}", .. _args]) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("Could not start the service process.");
        var errors = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        const string Marker = "listening on ";
        while (p.StandardOutput.ReadLine() is { } line)
        {
            var at = line.IndexOf(Marker, StringComparison.Ordinal);
            if (at < 0) continue;
            BaseAddress = new Uri(line[(at + Marker.Length)..].Split(' ')[0]);
            _ = p.StandardOutput.ReadToEndAsync(); // keep draining so the child never blocks on a full pipe
            _process = p;
            return;
        }
        p.WaitForExit();
        lock (errors) throw new InvalidOperationException($"The service process ended before it listened (exit {p.ExitCode}): {errors}");
    }

    /// <summary>Ends the process at once, the way a crash or an OOM kill does.</summary>
    public void Kill()
    {
        if (_process is null) return;
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
        _process = null;
    }

    public void Dispose() => Kill();
}
