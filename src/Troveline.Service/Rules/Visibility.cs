using Troveline.Service.Storage;

namespace Troveline.Service.Rules;

/// <summary>Who may find and act on a thing. role is the caller's role in the thing's workspace, or null
/// for someone outside it. Someone who left keeps only the right to remove what they placed.</summary>
public static class Visibility
{
    public static readonly string[] Values = ["workspace", "personal", "public"];

    public static bool CanSee(ObjectRow o, string accountId, string? role) =>
        !o.IsRemoved && (o.Visibility == "public"
            || (role is not null && (o.Visibility == "workspace" || o.CreatorId == accountId)));

    /// <summary>The creator (even after leaving) or the workspace owner, who can remove anything in it.</summary>
    public static bool CanRemove(ObjectRow o, string accountId, string? role) =>
        !o.IsRemoved && (o.CreatorId == accountId || role == "owner");

    /// <summary>The look: the creator while a member; billboards also by the workspace owner, who runs them.</summary>
    public static bool CanChangeLook(ObjectRow o, string accountId, string? role) =>
        !o.IsRemoved && ((o.CreatorId == accountId && role is not null) || (role == "owner" && !o.IsLocker));

    /// <summary>Who can find it: the creator while a member, and the workspace owner.</summary>
    public static bool CanChangeVisibility(ObjectRow o, string accountId, string? role) =>
        !o.IsRemoved && ((o.CreatorId == accountId && role is not null) || role == "owner");

    /// <summary>Whether the account may add files to an opened locker.</summary>
    public static bool CanAddToLocker(ObjectRow o, string accountId, string? role) =>
        role is not null && (o.CreatorId == accountId || o.OthersCanAdd);
}
