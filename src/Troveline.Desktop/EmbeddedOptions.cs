namespace Troveline.Desktop;

/// <summary>The app's own command-line options: where the service is, where the files go, and whether the
/// embedded service seeds its demo world. The simulated device's options are read separately.</summary>
internal sealed class EmbeddedOptions
{
    public string? Api { get; private set; }
    public string? Profile { get; private set; }
    public bool NoDemo { get; private set; }

    public const string Usage = """
        app options:
          --api URL         use the service at URL (https, or http on loopback) instead of the embedded one;
                            the environment variable TROVELINE_API does the same
          --profile DIR     keep preferences, cache, logs and the embedded service's data under DIR
          --no-demo         the embedded service starts without the demo workspace
          --at LAT,LON      where the simulated phone starts (default Trafalgar Square, London)
          --seed N          seed of the simulated sensors' errors
          --gps-sigma M     simulated GPS error in metres
        """;

    /// <summary>Reads the options it knows; throws <see cref="ArgumentException"/> naming an unknown or
    /// incomplete one.</summary>
    public static EmbeddedOptions Parse(IReadOnlyList<string> args)
    {
        var o = new EmbeddedOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{name} needs a value.\n{Usage}");
                return args[++i];
            }
            switch (name)
            {
                case "--api": o.Api = Value(); break;
                case "--profile": o.Profile = Value(); break;
                case "--no-demo": o.NoDemo = true; break;
                default: throw new ArgumentException($"Unknown option {arg}.\n{Usage}");
            }
        }
        if (o.Profile != null && o.Profile.Trim().Length == 0) throw new ArgumentException("--profile needs a folder.");
        return o;
    }
}
