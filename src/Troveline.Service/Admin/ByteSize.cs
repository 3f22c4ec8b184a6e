/*
 * Converts between typed sizes and byte counts in steps of 1024. Format rounds, so its text may
 * not parse back to the same number: 1600 prints as "2 KB", which reads as 2048.
 */
using System.Globalization;

namespace Troveline.Service.Admin;

/// <summary>Sizes as an operator types them: "0", "1073741824", "500MB", "1.5 GiB" (MB and MiB both count in 1024s, like the app shows them).</summary>
public static class ByteSize
{
    public static bool TryParse(string text, out long bytes)
    {
        bytes = 0;
        var t = text.Trim().Replace(" ", "", StringComparison.Ordinal).ToUpperInvariant();
        var unit = 1L;
        // Longer suffixes must come first: "500MB" also ends in "B", and cutting only that would
        // leave "500M", which is no number.
        foreach (var (suffix, factor) in new[] { ("GIB", 1L << 30), ("GB", 1L << 30), ("G", 1L << 30), ("MIB", 1L << 20), ("MB", 1L << 20),
                     ("M", 1L << 20), ("KIB", 1L << 10), ("KB", 1L << 10), ("K", 1L << 10), ("B", 1L) })
        {
            if (!t.EndsWith(suffix, StringComparison.Ordinal)) continue;
            unit = factor;
            t = t[..^suffix.Length];
            break;
        }
        if (!decimal.TryParse(t, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var n) || n < 0) return false;
        var total = n * unit;
        if (total > long.MaxValue) return false;
        // Halves round to the even number, so "0.5" gives 0 and "1.5" gives 2.
        bytes = (long)decimal.Round(total);
        return true;
    }

    /// <summary>
    /// The unit is chosen before rounding, so 1048575 prints as "1024 KB" and 1048576 as "1.0 MB".
    /// </summary>
    public static string Format(long bytes) => bytes switch
    {
        < 1024 => bytes + " B",
        < 1L << 20 => (bytes / 1024.0).ToString("0", CultureInfo.InvariantCulture) + " KB",
        < 1L << 30 => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) + " MB",
        _ => (bytes / 1073741824.0).ToString("0.#", CultureInfo.InvariantCulture) + " GB",
    };
}
