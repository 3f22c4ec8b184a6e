using System.Text.Json.Nodes;

namespace Troveline.Client.Net;

/// <summary>A failed server call: the HTTP status (0 when no reply arrived), the server's machine-readable
/// error code ("error" when it gave none, "offline" without a reply), the human message and the optional
/// detail value.</summary>
public sealed class ApiException(int status, string code, string message, JsonNode? detail, double? retryAfterSeconds = null) : Exception(message)
{
    public int Status { get; } = status;
    public string Code { get; } = code;
    public JsonNode? Detail { get; } = detail;

    /// <summary>How long the service asked to wait before trying again ("Retry-After"), in seconds; null when it
    /// did not say.</summary>
    public double? RetryAfterSeconds { get; } = retryAfterSeconds;

    public override string ToString() => $"{GetType().FullName}: {Message} (status {Status}, code {Code})" +
        (StackTrace is { } st ? Environment.NewLine + st : "");
}
