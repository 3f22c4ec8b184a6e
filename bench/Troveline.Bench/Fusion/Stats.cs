/*
 * Sorts a copy of the sample once and reads each percentile from it, so the caller's list keeps
 * its order; an empty sample gives NaN percentiles and a count of 0.
 */
namespace Troveline.Bench.Fusion;

/// <summary>Median, 90th and 99th percentile of a sample, with linear interpolation between ranks.</summary>
public readonly record struct Stats(double Median, double P90, int Count, double P99 = double.NaN)
{
    public static Stats Of(IReadOnlyList<double> values)
    {
        var s = values.OrderBy(v => v).ToArray();
        return new Stats(Quantile(s, 0.5), Quantile(s, 0.9), s.Length, Quantile(s, 0.99));
    }

    private static double Quantile(double[] sorted, double q)
    {
        if (sorted.Length == 0) return double.NaN;
        // For q = 0.9 over 4 values pos is 2.7: the third value plus 0.7 of the step to the
        // fourth.
        double pos = q * (sorted.Length - 1);
        int i = (int)Math.Floor(pos);
        int j = Math.Min(i + 1, sorted.Length - 1);
        return sorted[i] + (sorted[j] - sorted[i]) * (pos - i);
    }
}
