namespace Troveline.Service.Endpoints.ReviewQueue;

/// <summary>A submission waiting for review. Author is null for someone no longer in the workspace.</summary>
public sealed record QueueItem(
    string Id,
    string ObjectId,
    string ObjectName,
    string WorkspaceId,
    string WorkspaceName,
    string Kind,
    string Name,
    string Mime,
    string? Author,
    string PreviewUrl,
    string ContentUrl,
    long SizeBytes,
    DateTimeOffset SubmittedAt);
