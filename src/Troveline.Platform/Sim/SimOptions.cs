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

    /// <summary>The satellite provider's open-sky 1-sigma error per horizontal axis, metres (2 gives a phone's 95 %
    /// radius of 4–5 m; in town it grows with the buildings).</summary>
    public double GpsSigmaM { get; init; } = DefaultGpsSigmaM;

    public const double DefaultGpsSigmaM = 2;

    /// <summary>How the phone's AR framework comes up.</summary>
    public SimArSupport Ar { get; init; } = SimArSupport.Supported;

    /// <summary>Seconds an install of the AR services takes.</summary>
    public double ArInstallSeconds { get; init; } = 8;

    /// <summary>How the visual positioning service behaves.</summary>
    public SimGeospatialSupport Geospatial { get; init; } = SimGeospatialSupport.Available;

    public long Seed { get; init; } = 1;

    /// <summary>The arguments <see cref="Parse"/> did not take, in their order.</summary>
    public IReadOnlyList<string> Rest { get; init; } = [];

    /// <summary>The names <c>--ar</c> takes, and <c>--geo</c>.</summary>
    public static readonly IReadOnlyDictionary<string, SimArSupport> ArNames = new Dictionary<string, SimArSupport>
    {
        ["supported"] = SimArSupport.Supported,
        ["unsupported"] = SimArSupport.Unsupported,
        ["install"] = SimArSupport.NeedsInstall,
        ["install-fails"] = SimArSupport.InstallFails,
        ["camera-refused"] = SimArSupport.CameraRefused,
        ["no-loader"] = SimArSupport.NoLoader,
        ["not-configured"] = SimArSupport.NotConfigured,
    };

    public static readonly IReadOnlyDictionary<string, SimGeospatialSupport> GeoNames = new Dictionary<string, SimGeospatialSupport>
    {
        ["available"] = SimGeospatialSupport.Available,
        ["unsupported"] = SimGeospatialSupport.Unsupported,
        ["not-authorized"] = SimGeospatialSupport.NotAuthorized,
        ["error"] = SimGeospatialSupport.Error,
    };

    /// <summary>Reads --at LAT,LON, --gps-sigma M, --seed N, --ar MODE, --ar-install-seconds S and --geo MODE (also as
    /// --name=value); everything else is kept in <see cref="Rest"/>. Throws <see cref="ArgumentException"/> with the
    /// fix in the message for bad values.</summary>
    public static SimOptions Parse(string[] args)
    {
        double lat = DefaultLat, lon = DefaultLon, sigma = DefaultGpsSigmaM, install = 8;
        long seed = 1;
        var ar = SimArSupport.Supported;
        var geo = SimGeospatialSupport.Available;
        var reader = new OptionReader(args);
        while (reader.MoveNext())
        {
            string name = reader.Name;
            if (name is not ("--at" or "--gps-sigma" or "--seed" or "--ar" or "--ar-install-seconds" or "--geo"))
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
                case "--ar":
                    if (!ArNames.TryGetValue(value, out ar))
                        throw new ArgumentException($"--ar needs one of {string.Join(", ", ArNames.Keys)}, not '{value}'; {Example(name)}.");
                    break;
                case "--geo":
                    if (!GeoNames.TryGetValue(value, out geo))
                        throw new ArgumentException($"--geo needs one of {string.Join(", ", GeoNames.Keys)}, not '{value}'; {Example(name)}.");
                    break;
                case "--ar-install-seconds":
                    if (!TryDouble(value, out install) || install < 0 || install > 600)
                        throw new ArgumentException($"--ar-install-seconds needs seconds between 0 and 600, not '{value}'; {Example(name)}.");
                    break;
                default:
                    if (!long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out seed))
                        throw new ArgumentException($"--seed needs a whole number, not '{value}'; {Example(name)}.");
                    break;
            }
        }
        return new SimOptions { Lat = lat, Lon = lon, GpsSigmaM = sigma, Seed = seed, Ar = ar, ArInstallSeconds = install, Geospatial = geo, Rest = reader.Rest };
    }

    private static bool TryDouble(string s, out double v) =>
        double.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v) && double.IsFinite(v);

    private static string Example(string name) => name switch
    {
        "--at" => "for example --at 51.50806,-0.12806",
        "--gps-sigma" => "for example --gps-sigma 5",
        "--ar" => "for example --ar install",
        "--geo" => "for example --geo not-authorized",
        "--ar-install-seconds" => "for example --ar-install-seconds 20",
        _ => "for example --seed 42",
    };
}
