/*
 * Holds a workspace's stored values, immutable and compared by value.
 */
namespace Troveline.Service.Storage;

public sealed record WorkspaceRow(string Id, string Name, string OwnerId, bool PublicAllowed, long QuotaBytes, long CreatedAt);
