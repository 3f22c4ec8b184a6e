/*
 * Walks the kernel's smaps listing once, line by line: each mapping's header line sets the current
 * kind through KindOf, and the Rss and Pss lines below it add to that kind's totals. Line then
 * turns the totals into text. Nothing is caught here, so a process that has ended or cannot be
 * read throws to the caller.
 */
using System.Globalization;
using System.Text;

namespace Troveline.Bench.Desktop;

/// <summary>A process's resident memory (RSS and PSS, MiB) from /proc/PID/smaps, grouped by what is mapped: anonymous
/// memory (the managed heap, native allocations, stacks), managed assemblies, the GL driver's libraries, other native
/// libraries, and other files (fonts, data).</summary>
internal static class SmapsByKind
{
    public static IReadOnlyDictionary<string, (double Rss, double Pss)> Of(int pid)
    {
        var kinds = new SortedDictionary<string, (double Rss, double Pss)>(StringComparer.Ordinal);
        string kind = "anonymous";
        foreach (var line in File.ReadLines("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/smaps"))
        {
            // The dash tells an address range from field names such as AnonHugePages, which also
            // start with a hex digit.
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
            {
                // At most six parts, so a path containing spaces stays whole; an unnamed mapping
                // gives only five.
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                kind = KindOf(parts.Length >= 6 ? parts[5].Trim() : "");
                continue;
            }
            // The colon keeps out Pss_Anon and similar lines, whose pages Pss already counts.
            bool rss = line.StartsWith("Rss:", StringComparison.Ordinal), pss = line.StartsWith("Pss:", StringComparison.Ordinal);
            if (!rss && !pss) continue;
            double mib = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
            // A kind seen first leaves v at (0, 0).
            kinds.TryGetValue(kind, out var v);
            kinds[kind] = rss ? (v.Rss + mib, v.Pss) : (v.Rss, v.Pss + mib);
        }
        return kinds;
    }

    private static string KindOf(string path)
    {
        if (path.Length == 0 || path.StartsWith('[')) return "anonymous";
        var name = Path.GetFileName(path);
        // The order matters: driver names are tested before ".so", or libGL.so.1 would count as a
        // native library.
        if (path.EndsWith(".dll", StringComparison.Ordinal)) return "managed assemblies";
        if (name.Contains("LLVM", StringComparison.Ordinal) || name.Contains("dri", StringComparison.Ordinal) || name.Contains("gallium", StringComparison.Ordinal)
            || name.StartsWith("libGL", StringComparison.Ordinal) || name.StartsWith("libEGL", StringComparison.Ordinal)) return "GL driver";
        if (name.Contains(".so", StringComparison.Ordinal)) return "native libraries";
        if (path.StartsWith("/memfd:", StringComparison.Ordinal) || path.StartsWith("/dev/", StringComparison.Ordinal)) return "anonymous";
        return "other files";
    }

    /// <summary>"kind rss/pss, ..." on one line.</summary>
    public static string Line(IReadOnlyDictionary<string, (double Rss, double Pss)> kinds)
    {
        var s = new StringBuilder();
        foreach (var (k, (rss, pss)) in kinds.OrderByDescending(k => k.Value.Rss))
        {
            if (s.Length > 0) s.Append("; ");
            s.Append(CultureInfo.InvariantCulture, $"{k} {rss:0}/{pss:0}");
        }
        return s.ToString();
    }
}
