namespace Troveline.Service.Storage;

/// <summary>How a change of membership or ownership ended, re-checked inside its own transaction.</summary>
public enum MembershipChange
{
    Done,
    /// <summary>The caller is not (or no longer) the workspace's owner.</summary>
    NotOwner,
    /// <summary>The person is not (or no longer) a member.</summary>
    NotMember,
    /// <summary>The person is the owner, who can neither leave nor be removed.</summary>
    IsOwner,
}
