/*
 * Keeps latency samples in the order they arrive and sorts a copy whenever a percentile is asked
 * for.
 */
namespace Troveline.Bench.Service;

/// <summary>Latency samples in milliseconds and their order statistics.</summary>
internal sealed class Percentiles
{
    private readonly List<double> _ms = new();

    public int Count => _ms.Count;

    public void Add(double ms) => _ms.Add(ms);

    public void AddRange(IEnumerable<double> ms) => _ms.AddRange(ms);

    public double At(double p)
    {
        if (_ms.Count == 0) return double.NaN;
        var sorted = _ms.OrderBy(x => x).ToList();
        // Nearest rank: of 10 samples, p50 takes index 4 and p99 index 9. The clamp turns the -1
        // of p = 0 into the smallest.
        var i = (int)Math.Ceiling(p / 100 * sorted.Count) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Count - 1)];
    }

    public string Summary() => $"p50 {At(50):0.00} ms, p99 {At(99):0.00} ms, max {At(100):0.00} ms (n={Count})";
}
