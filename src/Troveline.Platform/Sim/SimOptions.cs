using System.Globalization;
using Troveline.Platform.Device;

namespace Troveline.Platform.Sim;

/// <summary>Command-line settings of the simulated device.</summary>
public sealed class SimOptions
{
    /// <summary>Trafalgar Square, London: an open public square.</summary>
    public const double DefaultLat = 51.50806;
    public const double DefaultLon = -0.12806;

    /// <summary>Origin of the simulated world, WGS 84 degrees.</summary>
    public double Lat { get; init; } = DefaultLat;
    public double Lon { get; init; } = DefaultLon;

    /// <summary>Ground altitude at the origin, metres.</summary>
    public double AltitudeM { get; init; } = 20;

    /// <summary>The satellite provider's 1-sigma error per horizontal axis, metres.</summary>
    public double GpsSigmaM { get; init; } = 4;

    public long Seed { get; init; } = 1;

    /// <summary>The arguments <see cref="Parse"/> did not take, in their order.</summary>
    public IReadOnlyList<string> Rest { get; init; } = [];

    /// <summary>Reads --at LAT,LON, --gps-sigma M and --seed N (also as --name=value); everything else is kept in
    /// <see cref="Rest"/>. Throws <see cref="ArgumentException"/> with the fix in the message for bad values.</summary>
    public static SimOptions Parse(string[] args)
    {
        double lat = DefaultLat, lon = DefaultLon, sigma = 4;
        long seed = 1;
        var reader = new OptionReader(args);
        while (reader.MoveNext())
        {
            string name = reader.Name;
            if (name is not ("--at" or "--gps-sigma" or "--seed"))
            {
                reader.Keep();
                continue;
            }
            string value = reader.Value(static n => new ArgumentException($"{n} needs a value; {Example(n)}."));
            switch (name)
            {
                case "--at":
                    var parts = value.Split(',');
                    if (parts.Length != 2 || !TryDouble(parts[0], out lat) || !TryDouble(parts[1], out lon)
                        || lat is < -90 or > 90 || lon is < -180 or > 180)
                        throw new ArgumentException($"--at needs LAT,LON in degrees (latitude -90 to 90, longitude -180 to 180), not '{value}'; {Example(name)}.");
                    break;
                case "--gps-sigma":
                    if (!TryDouble(value, out sigma) || sigma < 0 || sigma > 1000)
                        throw new ArgumentException($"--gps-sigma needs metres between 0 and 1000, not '{value}'; {Example(name)}.");
                    break;
                default:
                    if (!long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out seed))
                        throw new ArgumentException($"--seed needs a whole number, not '{value}'; {Example(name)}.");
                    break;
            }
        }
        return new SimOptions { Lat = lat, Lon = lon, GpsSigmaM = sigma, Seed = seed, Rest = reader.Rest };
    }

    private static bool TryDouble(string s, out double v) =>
        double.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v) && double.IsFinite(v);

    private static string Example(string name) => name switch
    {
        "--at" => "for example --at 51.50806,-0.12806",
        "--gps-sigma" => "for example --gps-sigma 5",
        _ => "for example --seed 42",
    };
}
