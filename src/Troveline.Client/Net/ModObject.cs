namespace Troveline.Client.Net;

// Members are named exactly as the service's JSON keys.
/// <summary>A thing in a workspace's management list.</summary>
public sealed class ModObject
{
    public string? id;
    public string? type;
    public string? name;
    public string? creator;
    public string? visibility;
    public DateTime createdAt;
    public bool hidden;
    public long itemCount;
    public long pendingCount;
    public long sizeBytes;
}
