namespace Troveline.Service.Storage;

/// <summary>A workspace as one member sees it in lists.</summary>
public sealed record WorkspaceSummary(WorkspaceRow Workspace, string Role, int MemberCount, long UsedBytes);
