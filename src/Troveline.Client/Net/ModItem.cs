namespace Troveline.Client.Net;

// Members are named exactly as the service's JSON keys.
/// <summary>An item in the management view of one thing.</summary>
public sealed class ModItem
{
    public string? id;
    public string? kind;
    public string? name;
    public string? status;
    public string? author;
    public long sizeBytes;
    public DateTime createdAt;
}
