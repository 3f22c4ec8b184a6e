namespace Troveline.Service.Lockers;

/// <summary>One entry of a locker's or billboard's contents as the app reads it ("ItemDto" on the wire).</summary>
public sealed record InventoryEntry(
    string Id,
    string Kind,
    string Name,
    string Mime,
    long SizeBytes,
    int? Orientation,
    DateTimeOffset CreatedAt,
    bool Mine,
    bool Raw,
    string? Author);
