using System.Diagnostics;

namespace Troveline.Bench.Desktop;

/// <summary>CPU time of a process over a stretch of wall time, as cores (1.0 = one core busy all along).</summary>
internal sealed class ProcessCpu(Process process)
{
    private TimeSpan _cpu;
    private long _wall;

    public void Start()
    {
        process.Refresh();
        _cpu = process.TotalProcessorTime;
        _wall = Stopwatch.GetTimestamp();
    }

    public double Cores()
    {
        process.Refresh();
        return (process.TotalProcessorTime - _cpu).TotalSeconds / Stopwatch.GetElapsedTime(_wall).TotalSeconds;
    }

    /// <summary>Resident memory now, in MiB (VmRSS).</summary>
    public double ResidentMiB()
    {
        process.Refresh();
        return process.WorkingSet64 / 1048576.0;
    }
}
