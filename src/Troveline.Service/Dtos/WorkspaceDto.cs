/*
 * Shows a workspace with a role and its usage; From flattens a WorkspaceSummary, taking name and
 * quota from the nested row.
 */
using Troveline.Service.Storage;

namespace Troveline.Service.Dtos;

public sealed record WorkspaceDto(string Id, string Name, string Role, int MemberCount, long UsedBytes, long QuotaBytes, bool PublicAllowed)
{
    public static WorkspaceDto From(WorkspaceSummary s) =>
        new(s.Workspace.Id, s.Workspace.Name, s.Role, s.MemberCount, s.UsedBytes, s.Workspace.QuotaBytes, s.Workspace.PublicAllowed);
}
