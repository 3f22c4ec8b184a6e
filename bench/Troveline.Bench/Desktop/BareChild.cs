using System.Diagnostics;
using System.Globalization;

namespace Troveline.Bench.Desktop;

/// <summary>Runs the bare window (<c>bench bare</c>) as a process of its own and reads what it used.</summary>
internal static class BareChild
{
    public static (double Cores, long Frames, double ResidentMiB) Run(double seconds)
    {
        var psi = Start("--seconds", seconds.ToString(CultureInfo.InvariantCulture));
        psi.RedirectStandardOutput = true;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the bare window did not start");
        var output = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        var parts = output.Split(' ');
        if (p.ExitCode != 0 || parts.Length != 3) throw new InvalidOperationException($"the bare window failed ({p.ExitCode}): {output}");
        return (double.Parse(parts[0], CultureInfo.InvariantCulture), long.Parse(parts[1], CultureInfo.InvariantCulture),
            double.Parse(parts[2], CultureInfo.InvariantCulture));
    }

    /// <summary>This benchmark program again, running the bare scenario with these options.</summary>
    public static ProcessStartInfo Start(params string[] options)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        psi.ArgumentList.Add(typeof(BareChild).Assembly.Location);
        psi.ArgumentList.Add("bare");
        foreach (var o in options) psi.ArgumentList.Add(o);
        return psi;
    }
}
