namespace Troveline.Service.Storage;

/// <summary>An invitation; only the hash of its code is kept.</summary>
public sealed record InviteRow(string Hash, string WorkspaceId, string CreatedBy, long CreatedAt, long ExpiresAt, int UsesLeft);
