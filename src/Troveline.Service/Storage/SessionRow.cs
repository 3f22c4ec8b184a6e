namespace Troveline.Service.Storage;

/// <summary>A short-lived capability: kind "locker" (opened locker), "billboard" (viewing token) or "review".</summary>
public sealed record SessionRow(string Hash, string Kind, string ObjectId, string? ItemId, string AccountId, long CreatedAt, long ExpiresAt, string? Data = null);
