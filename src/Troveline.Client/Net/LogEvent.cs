namespace Troveline.Client.Net;

// Members are named exactly as the service's JSON keys.
/// <summary>One access-log entry.</summary>
public sealed class LogEvent
{
    public long id;
    public DateTime at;
    public string? action;
    public string? outcome;
    public string? reason;
    public string? itemId;
    public string? itemName;
}
