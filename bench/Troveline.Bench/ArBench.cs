using System.Globalization;
using System.Runtime.InteropServices;
using Troveline.Bench.Ar;
using Troveline.Bench.Fusion;
using Troveline.Platform.Render;

namespace Troveline.Bench;

/// <summary>The AR finder in one run: frame times of the view with the camera image, 50 markers and the UI against the
/// same view with none, on llvmpipe held to 4 threads (a modest laptop); then marker placement against the
/// simulator's truth after 30 s and 120 s of walking along a town street, with GPS and compass, with the precise
/// camera pose, and the naive placement from the latest raw fix and compass heading. Options: [frames] [walks], or
/// "placement [walks] [first seed]" for the placement part alone.</summary>
public sealed partial class ArBench : IScenario
{
    private const int Markers = 50;
    // Each walk has its own sensor errors; a handful of walks gave medians that swung by a quarter either way, so
    // both placements are judged over enough of them for the median to settle.
    private const int DefaultWalks = 30;

    public string Name => "ar";
    public string Description => "AR finder: frame times with 50 markers vs none (LP_NUM_THREADS=4); placement error gps/precise/naive [frames] [walks] | placement [walks] [first seed]";

    public int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "placement")
        {
            int n = args.Length > 1 && int.TryParse(args[1], out var pw) && pw > 0 ? pw : DefaultWalks;
            int first = args.Length > 2 && int.TryParse(args[2], out var fs) && fs > 0 ? fs : 1;
            Placement(n, first);
            return 0;
        }
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 0 ? f : 300;
        int walks = args.Length > 1 && int.TryParse(args[1], out var w) && w > 0 ? w : DefaultWalks;

        // Mesa reads it when the GL comes up; .NET's own environment does not reach the C library.
        SetEnv("LP_NUM_THREADS", "4", 1);
        try
        {
            using var run = new FrameRun();
            Console.WriteLine($"AR view at 540 x 1170 px on {run.Renderer}, LP_NUM_THREADS=4, {frames} frames each");
            var full = Stats.Of(run.Measure(Markers, frames));
            int fullDraws = run.DrawCalls;
            var empty = Stats.Of(run.Measure(0, frames));
            Console.WriteLine(Frame("frame", full));
            Console.WriteLine(Frame("empty", empty));
            Console.WriteLine($"  ({Markers} markers: {fullDraws} draw calls a frame; none: {run.DrawCalls})");
        }
        catch (WindowStartException e)
        {
            Console.WriteLine("frame: skipped, the offscreen window did not open: " + e.Message);
        }
        Placement(walks, 1);
        return 0;
    }

    private static void Placement(int walks, int firstSeed)
    {
        Console.WriteLine($"Placement against the truth, {walks} walks along a town street, things within 50 m, after {string.Join(" and ", PlacementRun.SampleSeconds)} s");
        var gps = new List<PlacementRun.Result>();
        var precise = new List<PlacementRun.Result>();
        for (int i = 0; i < walks; i++)
        {
            gps.Add(PlacementRun.Run(seed: firstSeed + i, precise: false));
            precise.Add(PlacementRun.Run(seed: firstSeed + i, precise: true));
        }
        Report("gps", gps, r => r.Markers);
        Report("precise", precise, r => r.Markers);
        Report("naive", gps, r => r.Naive);
    }

    private static void Report(string name, List<PlacementRun.Result> runs, Func<PlacementRun.Result, Dictionary<double, List<double>>> pick)
    {
        var all = runs.SelectMany(r => pick(r).Values.SelectMany(v => v)).ToList();
        Console.WriteLine(Metres(name, Stats.Of(all)));
        foreach (var at in PlacementRun.SampleSeconds)
            Console.WriteLine("  " + Metres("after " + at.ToString(CultureInfo.InvariantCulture) + " s", Stats.Of(runs.SelectMany(r => pick(r)[at]).ToList())) + $" ({runs.Sum(r => pick(r)[at].Count)} things)");
    }

    private static string Frame(string name, Stats s) =>
        string.Create(CultureInfo.InvariantCulture, $"{name}: median {s.Median:0.0} ms, p99 {s.P99:0.0} ms");

    private static string Metres(string name, Stats s) =>
        string.Create(CultureInfo.InvariantCulture, $"{name}: median {s.Median:0.0} m, p90 {s.P90:0.0} m");

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
