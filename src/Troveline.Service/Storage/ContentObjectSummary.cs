namespace Troveline.Service.Storage;

/// <summary>A thing as its workspace owner manages it: counts and bytes of live items and pending submissions.</summary>
public sealed record ContentObjectSummary(string Id, string Type, string Name, string? CreatorName, string Visibility,
    long CreatedAt, bool Hidden, long ItemCount, long PendingCount, long SizeBytes);
