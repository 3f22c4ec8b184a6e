namespace Troveline.Service.Storage;

/// <summary>What a retention run deleted for good: item rows emptied, and stored files no longer used by any.</summary>
public sealed record ContentPurgeResult(int Items, IReadOnlyList<string> UnusedFiles);
