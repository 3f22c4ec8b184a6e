namespace Troveline.Service.Storage;

/// <summary>
/// A locker item or billboard block. Notes and text blocks keep <see cref="Text"/> inline; media name a
/// stored file by <see cref="FileHash"/>. <see cref="AuthorName"/> is null once the author is no longer a
/// member of the thing's workspace. Status: "live", "pending", "rejected" or "removed". Times in Unix ms.
/// </summary>
public sealed record ItemRow
{
    public required string Id { get; init; }
    public required string ObjectId { get; init; }
    public required string Kind { get; init; }
    public required string Name { get; init; }
    public required string Mime { get; init; }
    public long SizeBytes { get; init; }
    public int? Orientation { get; init; }
    public string? Format { get; init; }
    public string? Text { get; init; }
    public string? FileHash { get; init; }
    public string? AuthorId { get; init; }
    public string? AuthorName { get; init; }
    public string Status { get; init; } = "live";
    public bool Raw { get; init; }
    public long CreatedAt { get; init; }
    public long? RemovedAt { get; init; }
    public string? RemovedBy { get; init; }
    public long? PurgedAt { get; init; }

    public bool IsLive => Status == "live";
    public bool IsPending => Status == "pending";
}
