using System.Globalization;
using Troveline.Bench.Fusion;
using Troveline.Platform.Sim;

namespace Troveline.Bench;

/// <summary>How far from the truth the fused AR frame places things 30 m away, against the naive placement from the
/// latest fix and the compass heading, on a walk in town (along facades, parked cars beside) and one in the open park,
/// over four seeds from --seed; and the precise pose's error once precise. Options: the simulator's (--seed N,
/// --gps-sigma M, --at LAT,LON).</summary>
public sealed class FusionBench : IScenario
{
    private const int Seeds = 4;

    public string Name => "fusion";
    public string Description => "placement error of the fused AR frame vs naive fix + heading, in town and in the open, over 4 seeds";

    public int Run(string[] args)
    {
        SimOptions options;
        try
        {
            options = SimOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("troveline bench fusion: " + e.Message);
            return 2;
        }
        if (options.Rest.Count > 0)
        {
            Console.Error.WriteLine($"troveline bench fusion: unknown option '{options.Rest[0]}'; known: --seed N, --gps-sigma M, --at LAT,LON");
            return 2;
        }

        var town = new FusionResult([], [], []);
        var open = new FusionResult([], [], []);
        var run = new FusionRun();
        var seeds = Enumerable.Range(0, Seeds).Select(i => options.Seed + i).ToArray();
        Parallel.ForEach(seeds.SelectMany(s => new[] { (s, true), (s, false) }), job =>
        {
            var (seed, inTown) = job;
            var o = new SimOptions { Lat = options.Lat, Lon = options.Lon, GpsSigmaM = options.GpsSigmaM, Seed = seed };
            var r = run.Run(o, inTown ? FusionRun.Town : FusionRun.Open);
            var into = inTown ? town : open;
            lock (into)
            {
                into.Fused.AddRange(r.Fused);
                into.Naive.AddRange(r.Naive);
                into.Precise.AddRange(r.Precise);
            }
        });
        Console.WriteLine(Line("fused", Stats.Of([.. town.Fused, .. open.Fused])));
        Console.WriteLine(Line("naive", Stats.Of([.. town.Naive, .. open.Naive])));
        Console.WriteLine(Line("town fused", Stats.Of(town.Fused)));
        Console.WriteLine(Line("town naive", Stats.Of(town.Naive)));
        Console.WriteLine(Line("open fused", Stats.Of(open.Fused)));
        Console.WriteLine(Line("open naive", Stats.Of(open.Naive)));
        Console.WriteLine(Line("precise", Stats.Of([.. town.Precise, .. open.Precise])));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"(seeds {seeds[0]}-{seeds[^1]}, gps sigma {options.GpsSigmaM:0.#} m, {town.Precise.Count + open.Precise.Count} precise samples)"));
        return 0;
    }

    private static string Line(string name, Stats s) =>
        string.Create(CultureInfo.InvariantCulture, $"{name}: median {s.Median:0.0} m, p90 {s.P90:0.0} m");
}
