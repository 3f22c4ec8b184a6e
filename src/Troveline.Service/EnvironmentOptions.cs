namespace Troveline.Service;

/// <summary>Every option of <c>troveline service</c> may also come from the environment (a systemd unit's
/// Environment= lines, a container): TROVELINE_ and the option's name in capitals, "-" as "_" (--place-key is
/// TROVELINE_PLACE_KEY). A switch is on for 1, true or yes; TROVELINE_TRUSTED_PROXY takes several addresses
/// separated by commas. What the command line gives wins over the environment.</summary>
public static class EnvironmentOptions
{
    private static readonly string[] Valued = ["--data", "--urls", "--db", "--files", "--cert", "--place-key", "--demo-at", "--max-requests", "--trusted-proxy"];
    private static readonly string[] Switches = ["--insecure-http", "--no-demo", "--allow-mock"];

    public static string Variable(string option) => "TROVELINE_" + option.TrimStart('-').Replace('-', '_').ToUpperInvariant();

    /// <summary>The options the environment sets and the command line does not, as arguments to put before it.</summary>
    public static IReadOnlyList<string> Arguments(Func<string, string?> environment, IReadOnlyList<string> commandLine)
    {
        // Only the service's own options count as given, not those of a sub-command after its name.
        var given = commandLine.TakeWhile(a => a.StartsWith('-')).ToHashSet(StringComparer.Ordinal);
        var args = new List<string>();
        foreach (var option in Valued)
        {
            if (given.Contains(option) || environment(Variable(option)) is not { Length: > 0 } value) continue;
            if (option == "--trusted-proxy")
                foreach (var proxy in value.Split([',', ' '], StringSplitOptions.RemoveEmptyEntries)) args.AddRange([option, proxy]);
            else
                args.AddRange([option, value]);
        }
        foreach (var option in Switches)
        {
            if (given.Contains(option) || environment(Variable(option)) is not { Length: > 0 } value) continue;
            switch (value.Trim().ToLowerInvariant())
            {
                case "1" or "true" or "yes": args.Add(option); break;
                case "0" or "false" or "no": break;
                default: throw new ArgumentException($"{Variable(option)} must be 1, true or yes (or 0, false or no), not '{value}'.");
            }
        }
        return args;
    }
}
