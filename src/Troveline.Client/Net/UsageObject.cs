namespace Troveline.Client.Net;

// Members are named exactly as the service's JSON keys.
/// <summary>One large thing in a usage report.</summary>
public sealed class UsageObject
{
    public string? id;
    public string? type;
    public string? name;
    public long sizeBytes;
    public long itemCount;
}
