namespace Troveline.Service.Storage;

/// <summary>A submission waiting for its reviewer, with the billboard and workspace it went to.</summary>
public sealed record QueuedItemRow(ItemRow Item, string ObjectName, string WorkspaceId, string WorkspaceName, long SubmittedAt);
