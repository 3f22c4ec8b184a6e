using System.Diagnostics;
using System.Globalization;

namespace Troveline.Bench.Desktop;

/// <summary>Runs the bare window (<c>bench bare</c>) as a process of its own and reads what it used.</summary>
internal static class BareChild
{
    /// <summary>A bare window for <paramref name="seconds"/>: drawing at 60 fps, or at rest waiting on events.</summary>
    public static RestReport Run(double seconds, bool rest = false)
    {
        var options = new List<string> { "--seconds", seconds.ToString(CultureInfo.InvariantCulture) };
        if (rest) options.Add("--rest");
        return RunChild(Start([.. options]), "the bare window");
    }

    /// <summary>Runs a benchmark child to its end and reads its report line.</summary>
    public static RestReport RunChild(ProcessStartInfo psi, string what)
    {
        psi.RedirectStandardOutput = true;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException(what + " did not start");
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return RestReport.FromOutput(output, p.ExitCode, what);
    }

    /// <summary>This benchmark program again, running the bare scenario with these options.</summary>
    public static ProcessStartInfo Start(params string[] options) => Self("bare", options);

    /// <summary>This benchmark program again, running <paramref name="scenario"/>.</summary>
    public static ProcessStartInfo Self(string scenario, params string[] options)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        psi.ArgumentList.Add(typeof(BareChild).Assembly.Location);
        psi.ArgumentList.Add(scenario);
        foreach (var o in options) psi.ArgumentList.Add(o);
        return psi;
    }
}
