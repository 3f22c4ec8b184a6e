using System.Globalization;
using Troveline.Bench.Fusion;
using Troveline.Platform.Sim;

namespace Troveline.Bench;

/// <summary>How far from the truth the fused AR frame places things 30 m away, against the naive placement from the
/// latest fix and the compass heading. Options: the simulator's (--seed N, --gps-sigma M, default 5, --at LAT,LON).</summary>
public sealed class FusionBench : IScenario
{
    public string Name => "fusion";
    public string Description => "placement error of the fused AR frame vs naive fix + heading on a 200 m simulated walk";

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
        if (!args.Any(a => a.StartsWith("--gps-sigma", StringComparison.Ordinal))) options = new SimOptions { Lat = options.Lat, Lon = options.Lon, Seed = options.Seed, GpsSigmaM = 5 };

        var result = new FusionRun().Run(options);
        Console.WriteLine(Line("fused", result.Fused));
        Console.WriteLine(Line("naive", result.Naive));
        return 0;
    }

    private static string Line(string name, Stats s) =>
        string.Create(CultureInfo.InvariantCulture, $"{name}: median {s.Median:0.0} m, p90 {s.P90:0.0} m");
}
