namespace Troveline.Platform.Web;

/// <summary>The browser answered a DevTools command with an error, or the connection closed before it answered.</summary>
public sealed class CdpException(string method, string message) : Exception(method + ": " + message)
{
    public string Method { get; } = method;
}
