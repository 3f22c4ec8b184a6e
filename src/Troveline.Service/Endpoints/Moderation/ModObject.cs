namespace Troveline.Service.Endpoints.Moderation;

/// <summary>A thing in the owner's management list; counts and bytes cover live items and pending submissions.</summary>
public sealed record ModObject(
    string Id,
    string Type,
    string Name,
    string? Creator,
    string Visibility,
    DateTimeOffset CreatedAt,
    bool Hidden,
    long ItemCount,
    long PendingCount,
    long SizeBytes);
