namespace Troveline.Bench.Desktop;

/// <summary>CPU time and resident memory of a whole process group (a browser and its helpers), read from /proc.</summary>
internal static class ProcessGroupUsage
{
    private const double TicksPerSecond = 100; // USER_HZ on Linux

    /// <summary>User plus system CPU seconds of every live process in the group so far.</summary>
    public static double CpuSeconds(int group) => Sum(group, (dir, f) => (long.Parse(f[11]) + long.Parse(f[12])) / TicksPerSecond);

    /// <summary>Proportional resident memory (PSS): pages the helpers share with each other count once in all.</summary>
    public static double ResidentMiB(int group) => Sum(group, (dir, _) =>
    {
        foreach (var line in File.ReadLines(Path.Combine(dir, "smaps_rollup")))
            if (line.StartsWith("Pss:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        return 0;
    });

    public static int Count(int group) => (int)Sum(group, (_, _) => 1);

    // Fields after "pid (comm) ": state ppid pgrp session tty tpgid flags minflt cminflt majflt cmajflt utime stime ...
    private static double Sum(int group, Func<string, string[], double> value)
    {
        double total = 0;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out _)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (int.Parse(f[2]) == group) total += value(dir, f);
            }
            catch (IOException)
            {
                // Gone meanwhile.
            }
        }
        return total;
    }
}
