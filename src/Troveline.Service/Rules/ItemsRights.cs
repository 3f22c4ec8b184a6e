using Troveline.Service.Storage;

namespace Troveline.Service.Rules;

/// <summary>
/// Who may publish, submit, remove and review items (seeing things and adding to lockers: <see cref="Visibility"/>). Role is the account's role in the thing's workspace:
/// "owner", "member", or null for someone outside it.
/// </summary>
public static class ItemsRights
{
    /// <summary>The workspace owner decides what goes on its billboards and adds blocks directly.</summary>
    public static bool CanPublish(ObjectRow billboard, string? role) => role == "owner";

    /// <summary>Other members may send blocks for review while the billboard takes submissions.</summary>
    public static bool CanSubmit(ObjectRow billboard, string? role) =>
        role == "member" && billboard.SubmissionsOpen && billboard.Visibility != "personal";

    /// <summary>
    /// The removal reason the access log shows ("by_creator", "by_author", "by_owner"), or null when the
    /// account may not remove the item. The thing's creator is named first: its log then says "by you".
    /// </summary>
    public static string? RemovalBy(ObjectRow thing, ItemRow item, string accountId, string? role)
    {
        if (thing.CreatorId == accountId) return "by_creator";
        if (item.AuthorId == accountId) return "by_author";
        if (role == "owner") return "by_owner";
        return null;
    }

    /// <summary>Only the workspace owner reviews submissions, also after ownership changed hands.</summary>
    public static bool CanReview(string? role) => role == "owner";
}
