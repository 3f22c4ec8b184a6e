namespace Troveline.Client.Net;

// Members are named exactly as the service's JSON keys.
/// <summary>An access log page.</summary>
public sealed class LogResponse
{
    public string? objectId;
    public string? name;
    public DateTime? removedAt;
    public List<LogEvent>? events;
}
