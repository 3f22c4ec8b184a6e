using System.Globalization;

namespace Troveline.Bench.Desktop;

/// <summary>What one window program used over a measured stretch, as a child prints it on one line of key=value
/// pairs and the parent reads it back: cores, loop ticks and switches per second, frames presented, memory.</summary>
internal sealed record RestReport(double Cores, double Ticks, double Switches, double MainSwitches, long Frames, double RssMiB, double PssMiB, bool Listed)
{
    /// <summary>Measures <paramref name="pid"/> and its descendants from <paramref name="from"/> to now.</summary>
    public static RestReport Measure(int pid, ProcessTreeUsage from, double seconds, long ticks, long frames, bool listed = true)
    {
        var to = ProcessTreeUsage.Of(pid);
        var (cores, switches, main) = ProcessTreeUsage.Rate(from, to, seconds);
        return new RestReport(cores, ticks / seconds, switches, main, frames, to.RssMiB, to.PssMiB, listed);
    }

    public string Line() => string.Create(CultureInfo.InvariantCulture,
        $"cores={Cores:0.00000} ticks={Ticks:0.000} switches={Switches:0.000} main={MainSwitches:0.000} frames={Frames} rss={RssMiB:0.0} pss={PssMiB:0.0} listed={(Listed ? 1 : 0)}");

    public static RestReport Parse(string line)
    {
        var v = new Dictionary<string, string>();
        foreach (var part in line.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq > 0) v[part[..eq]] = part[(eq + 1)..];
        }
        double D(string k) => v.TryGetValue(k, out var s) ? double.Parse(s, CultureInfo.InvariantCulture)
            : throw new InvalidOperationException($"the child's report has no {k}: {line}");
        return new RestReport(D("cores"), D("ticks"), D("switches"), D("main"), (long)D("frames"), D("rss"), D("pss"), D("listed") != 0);
    }

    /// <summary>The report line a child printed last on its standard output.</summary>
    public static RestReport FromOutput(string output, int exitCode, string what)
    {
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith("cores=", StringComparison.Ordinal));
        if (exitCode != 0 || line == null) throw new InvalidOperationException($"{what} failed ({exitCode}): {output}");
        return Parse(line);
    }
}
