using Troveline.Service.Http;
using Troveline.Service.Rules;
using Troveline.Service.Storage;

namespace Troveline.Service.Endpoints;

/// <summary>Loads a thing with the caller's role in its workspace. A thing the caller may not see answers
/// 404 exactly like an unknown id, so nothing leaks about its existence.</summary>
public static class ThingLookup
{
    /// <summary>A live thing (null when unknown or removed) with the caller's role, whether or not the caller may see it.</summary>
    public static async Task<(ObjectRow? Thing, string? Role)> Find(IObjectStore objects, IWorkspaceStore workspaces, string id, string accountId)
    {
        var (o, role) = await objects.GetWithRoleAsync(id, accountId);
        return o is null || o.IsRemoved ? (null, null) : (o, role);
    }

    /// <summary>A thing the caller can see; type, when given, must match ("locker" or "billboard").</summary>
    public static async Task<(ObjectRow Thing, string? Role)> RequireVisible(IObjectStore objects, IWorkspaceStore workspaces, string id, string accountId, string? type = null)
    {
        var (o, role) = await Find(objects, workspaces, id, accountId);
        return o is null || !Visibility.CanSee(o, accountId, role) || (type is not null && o.Type != type)
            ? throw NotFound(type)
            : (o, role);
    }

    public static ApiError NotFound(string? type = null) => ApiError.NotFound(type switch
    {
        "locker" => "That locker doesn't exist any more, or you can't see it.",
        "billboard" => "That billboard doesn't exist any more, or you can't see it.",
        _ => "That thing doesn't exist any more, or you can't see it.",
    });
}
