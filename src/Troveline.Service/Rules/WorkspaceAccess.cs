using Troveline.Service.Http;
using Troveline.Service.Storage;

namespace Troveline.Service.Rules;

/// <summary>Who may act on a workspace: members see it, its owner manages it. To anyone else it does not exist.</summary>
public static class WorkspaceAccess
{
    public static async Task<(WorkspaceRow Workspace, string Role)> RequireMember(IWorkspaceStore store, string workspaceId, string accountId)
    {
        var role = await store.RoleOfAsync(workspaceId, accountId);
        var ws = role is null ? null : await store.GetAsync(workspaceId);
        return ws is null ? throw ApiError.NotFound("That workspace doesn't exist, or you're not in it.") : (ws, role!);
    }

    public static async Task<WorkspaceRow> RequireOwner(IWorkspaceStore store, string workspaceId, string accountId)
    {
        var (ws, role) = await RequireMember(store, workspaceId, accountId);
        return role == "owner" ? ws : throw ApiError.OwnerOnly();
    }
}
