using System.Net;

namespace Troveline.Service.Http;

/// <summary>Where plain HTTP may listen. Passwords and bearer tokens cross every request, so unencrypted HTTP is only
/// for loopback (a TLS proxy or the embedded service in front) unless the operator says otherwise in so many words.</summary>
public static class ListenAddresses
{
    /// <summary>The plain-http addresses of a ";"-separated Kestrel address list that other machines could reach:
    /// every host but localhost and loopback IPs (wildcards "*", "+", "0.0.0.0", "[::]" and host names included).</summary>
    public static IReadOnlyList<string> ExposedPlainHttp(string urls) =>
        urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(u => u.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !IsLoopback(Host(u)))
            .ToList();

    public static bool IsLoopback(IPAddress address) => IPAddress.IsLoopback(address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address);

    /// <summary>Throws unless every plain-http address is loopback or <paramref name="insecureHttp"/> allows it.</summary>
    public static void Check(string urls, bool insecureHttp)
    {
        var exposed = ExposedPlainHttp(urls);
        if (exposed.Count > 0 && !insecureHttp)
            throw new ArgumentException($"plain http on {string.Join(", ", exposed)} would send passwords and sign-in tokens over the network "
                + "unencrypted. Use https:// (with --cert), listen on 127.0.0.1 behind a TLS proxy, or pass --insecure-http to do it anyway.");
    }

    private static string Host(string url)
    {
        var rest = url["http://".Length..];
        var end = rest.IndexOfAny(['/', '?']);
        if (end >= 0) rest = rest[..end];
        // [v6]:port, host:port or host
        var host = rest.StartsWith('[') ? rest[1..Math.Max(1, rest.IndexOf(']'))] : rest.Split(':')[0];
        return host;
    }

    private static bool IsLoopback(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(host, out var ip) && IsLoopback(ip));
}
