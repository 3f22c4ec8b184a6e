namespace Troveline.Bench.Ui;

/// <summary>Per-frame durations of one measured run, in milliseconds.</summary>
internal sealed class FrameTimes(string label, List<double> ms, long layoutPasses, long rectPasses, List<double>? cpu = null)
{
    public string Label { get; } = label;
    public int Count => ms.Count;
    public double Mean => ms.Count == 0 ? 0 : ms.Average();
    public double Median => MedianOf(ms);

    /// <summary>The median CPU time of the whole process per frame (the GL driver's threads included), ms; NaN
    /// when not measured.</summary>
    public double CpuMedian => cpu == null || cpu.Count == 0 ? double.NaN : MedianOf(cpu);

    private static double MedianOf(List<double> values)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToArray();
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>Full layout passes the UI ran during the measured frames.</summary>
    public long LayoutPasses { get; } = layoutPasses;

    /// <summary>Passes that only moved rectangles (scrolling).</summary>
    public long RectPasses { get; } = rectPasses;
}
