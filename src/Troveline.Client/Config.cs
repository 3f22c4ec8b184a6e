using System.Net;

namespace Troveline.Client;

/// <summary>The app's constants, and the service's base address chosen once at start-up.</summary>
public static class Config
{
    public const double NearbyRefreshSeconds = 8.0;
    public const double MaxPlacementAccuracyM = 25.0;
    public const long MaxImageBytes = 15728640;
    public const long MaxVideoBytes = 157286400;
    public const long MaxAudioBytes = 26214400;
    public const int MaxTextChars = 20000;

    /// <summary>The most pixels of a photo the service takes; larger ones are scaled down before upload.</summary>
    public const long MaxImagePixels = 50_000_000;

    /// <summary>The longest name of a thing or a workspace, as the service takes it.</summary>
    public const int MaxNameChars = 60;

    /// <summary>Environment variable that points the app at another service.</summary>
    public const string ApiEnvironmentVariable = "TROVELINE_API";

    private static string _apiBase = "";

    /// <summary>The service's base address: scheme and host (and port), no trailing slash. Set at start-up by
    /// <see cref="UseApiBase"/>: the embedded local service unless an address was given.</summary>
    public static string ApiBase => _apiBase;

    /// <summary>Checks and sets <see cref="ApiBase"/>; returns the normalised address.</summary>
    public static string UseApiBase(string address)
    {
        _apiBase = CheckApiBase(address);
        return _apiBase;
    }

    /// <summary>The address as the app will use it, or an <see cref="ArgumentException"/> saying what is wrong.
    /// Plain http is accepted only for loopback addresses: elsewhere the bearer token would cross the network
    /// in clear.</summary>
    public static string CheckApiBase(string address)
    {
        var text = (address ?? "").Trim();
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            throw new ArgumentException($"The service address \"{text}\" is not an http(s) address; give one like https://troveline.example.org.");
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment) || !string.IsNullOrEmpty(uri.UserInfo))
            throw new ArgumentException($"The service address \"{text}\" must be only scheme, host and port (no user, query or fragment).");
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
            throw new ArgumentException($"Refusing the plain http address \"{text}\": the sign-in token would travel unencrypted. Use https, or http only with localhost/127.0.0.1/[::1].");
        return text.TrimEnd('/');
    }

    private static bool IsLoopback(Uri uri)
    {
        if (uri.IsLoopback) return true;
        return IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip);
    }
}
