using System.Globalization;
using System.Runtime.InteropServices;

namespace Troveline.Bench.Desktop;

/// <summary>What a process and every process it started (its descendants, found by parent id in /proc) have used so
/// far: CPU seconds, voluntary context switches (a thread that slept and was woken: the honest count of wake-ups,
/// summed over every thread), the main thread's alone, and memory now. For this very process both come from
/// getrusage, which keeps what threads that have ended used; for others, CPU from /proc/PID/stat (clock ticks) and
/// switches from their live threads' status.</summary>
internal readonly record struct ProcessTreeUsage(double CpuSeconds, long Switches, long MainSwitches, double RssMiB, double PssMiB, int Processes)
{
    private const double TicksPerSecond = 100; // USER_HZ on Linux

    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UtimeSec, UtimeUsec, StimeSec, StimeUsec;
        public long MaxRss, IxRss, IdRss, IsRss, MinFlt, MajFlt, NSwap, InBlock, OuBlock, MsgSnd, MsgRcv, NSignals, NvCsw, NivCsw;
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRUsage(int who, out RUsage usage);

    /// <summary>CPU seconds this process has used, every thread (ended ones too), to the microsecond.</summary>
    public static double SelfCpuSeconds() =>
        GetRUsage(0, out var u) == 0 ? u.UtimeSec + u.StimeSec + (u.UtimeUsec + u.StimeUsec) / 1e6 : double.NaN;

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
                bool self = p == Environment.ProcessId;
                if (self && GetRUsage(0, out var u) == 0)
                {
                    cpu += u.UtimeSec + u.StimeSec + (u.UtimeUsec + u.StimeUsec) / 1e6;
                    switches += u.NvCsw;
                }
                if (!self)
                {
                    // The process's own count keeps what its ended threads used, to the clock tick.
                    var stat = File.ReadAllText(dir + "/stat");
                    var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    cpu += (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / TicksPerSecond;
                }
                foreach (var task in Directory.EnumerateDirectories(dir + "/task"))
                {
                    long v = Field(task + "/status", "voluntary_ctxt_switches:");
                    // Another process's ended threads take their switches with them: a rate from two samples may come
                    // out a little low (Rate keeps it at zero or more).
                    if (!self) switches += v;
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
        (Math.Max(0, to.CpuSeconds - from.CpuSeconds) / seconds, Math.Max(0, to.Switches - from.Switches) / seconds,
            Math.Max(0, to.MainSwitches - from.MainSwitches) / seconds);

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
