namespace Troveline.Client.Net;

// Members are named exactly as the service's JSON keys.
/// <summary>An item in a locker or a block of a billboard.</summary>
public sealed class ItemDto
{
    public string? id;
    public string? kind;
    public string? name;
    public string? mime;
    public long sizeBytes;
    public int? orientation;
    public DateTime createdAt;
    public bool mine;
    public bool raw;
    public string? author;
}
