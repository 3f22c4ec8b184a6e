using System.Globalization;

namespace Troveline.Bench.Desktop;

/// <summary>What a process and every process it started (its descendants, found by parent id in /proc) have used so
/// far: CPU seconds, voluntary context switches (a thread that slept and was woken: the honest count of wake-ups,
/// summed over every thread), the main thread's alone, and memory now.</summary>
internal readonly record struct ProcessTreeUsage(double CpuSeconds, long Switches, long MainSwitches, double RssMiB, double PssMiB, int Processes)
{
    private const double TicksPerSecond = 100; // USER_HZ on Linux

    public static ProcessTreeUsage Of(int pid)
    {
        double cpu = 0, rss = 0, pss = 0;
        long switches = 0, main = 0;
        int count = 0;
        foreach (var p in Tree(pid))
        {
            var dir = "/proc/" + p.ToString(CultureInfo.InvariantCulture);
            try
            {
                var stat = File.ReadAllText(dir + "/stat");
                var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                cpu += (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / TicksPerSecond;
                foreach (var task in Directory.EnumerateDirectories(dir + "/task"))
                {
                    long v = Field(task + "/status", "voluntary_ctxt_switches:");
                    switches += v;
                    if (p == pid && Path.GetFileName(task) == p.ToString(CultureInfo.InvariantCulture)) main = v;
                }
                rss += Field(dir + "/smaps_rollup", "Rss:") / 1024.0;
                pss += Field(dir + "/smaps_rollup", "Pss:") / 1024.0;
                count++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Gone meanwhile.
            }
        }
        return new ProcessTreeUsage(cpu, switches, main, rss, pss, count);
    }

    /// <summary>The use between two samples, over <paramref name="seconds"/> of wall time: cores and switches per second.</summary>
    public static (double Cores, double SwitchesPerSecond, double MainPerSecond) Rate(ProcessTreeUsage from, ProcessTreeUsage to, double seconds) =>
        ((to.CpuSeconds - from.CpuSeconds) / seconds, (to.Switches - from.Switches) / seconds, (to.MainSwitches - from.MainSwitches) / seconds);

    private static long Field(string file, string name)
    {
        foreach (var line in File.ReadLines(file))
            if (line.StartsWith(name, StringComparison.Ordinal))
                return long.Parse(line.AsSpan(name.Length).Trim().ToString().Split(' ')[0], CultureInfo.InvariantCulture);
        return 0;
    }

    // The process and its descendants.
    private static List<int> Tree(int root)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                var stat = File.ReadAllText(dir + "/stat");
                parents[pid] = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Gone meanwhile.
            }
        }
        var tree = new List<int> { root };
        for (int i = 0; i < tree.Count; i++)
            foreach (var (pid, parent) in parents)
                if (parent == tree[i]) tree.Add(pid);
        return tree;
    }
}
