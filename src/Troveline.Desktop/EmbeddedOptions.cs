using Troveline.Platform.Device;

namespace Troveline.Desktop;

/// <summary>The app's own command-line options: where the service is, where the files go, and whether the
/// embedded service seeds its demo world. The simulated device's options are read separately.</summary>
public sealed class EmbeddedOptions
{
    public string? Api { get; private set; }
    public string? Profile { get; private set; }
    public bool NoDemo { get; private set; }

    /// <summary>The map tiles' source (an XYZ address), or null for the user's choice or the default.</summary>
    public string? Tiles { get; private set; }

    /// <summary>The app's options in one line, for messages about a command line it cannot use. README.md
    /// describes each.</summary>
    public const string Summary = "the app's options are --api URL, --profile DIR, --no-demo, --tiles URL, --at LAT,LON, --gps-sigma M, --seed N, --ar MODE, --ar-install-seconds S and --geo MODE; the window's are in --help";

    /// <summary>Reads the options it knows; throws <see cref="ArgumentException"/> (one line) naming an unknown
    /// or incomplete one. A relative profile folder is made absolute from the current directory.</summary>
    public static EmbeddedOptions Parse(IReadOnlyList<string> args)
    {
        var o = new EmbeddedOptions();
        var reader = new OptionReader(args);
        while (reader.MoveNext())
        {
            // A next argument that is itself an option means the value was left out.
            string Value() => reader.Value(
                static n => new ArgumentException($"{n} needs a value ({Summary})."),
                static next => !next.StartsWith("--", StringComparison.Ordinal));
            switch (reader.Name)
            {
                case "--api": o.Api = Value(); break;
                case "--profile": o.Profile = Value(); break;
                case "--tiles":
                    o.Tiles = Value();
                    if (Troveline.Client.Net.TileCache.Problem(o.Tiles) is { } problem) throw new ArgumentException("--tiles: " + problem + ".");
                    break;
                case "--no-demo":
                    if (reader.InlineValue != null) throw new ArgumentException($"--no-demo takes no value, not '{reader.InlineValue}'.");
                    o.NoDemo = true;
                    break;
                default: throw new ArgumentException($"Unknown option {reader.Current} ({Summary}).");
            }
        }
        if (o.Profile != null)
        {
            if (o.Profile.Trim().Length == 0) throw new ArgumentException("--profile needs a folder.");
            o.Profile = Path.GetFullPath(o.Profile);
        }
        return o;
    }
}
