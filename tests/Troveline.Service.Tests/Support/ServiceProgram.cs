using System.Diagnostics;

namespace Troveline.Service.Tests.Support;

/// <summary>The built service program run as an operator would, with its exit code and what it printed; null when it
/// was still running after <paramref name="timeout"/> (it is killed then).</summary>
public static class ServiceProgram
{
    public static (int Code, string Out, string Err)? Run(TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Troveline.Service.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return null;
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
