namespace Troveline.Service.Storage;

/// <summary>Workspaces, their members and invitations.</summary>
public interface IWorkspaceStore
{
    /// <summary>Creates the workspace with <see cref="WorkspaceRow.OwnerId"/> as its owner member.</summary>
    void Create(WorkspaceRow workspace, long now);

    WorkspaceRow? Get(string id);

    /// <summary>"owner", "member", or null for a non-member.</summary>
    string? RoleOf(string workspaceId, string accountId);

    /// <summary>Ids of the workspaces the account belongs to.</summary>
    IReadOnlySet<string> MembershipsOf(string accountId);

    /// <summary>The account's workspaces, oldest membership first.</summary>
    IReadOnlyList<WorkspaceSummary> ListFor(string accountId);

    WorkspaceSummary? SummaryFor(string workspaceId, string accountId);

    int CountOwnedBy(string accountId);

    /// <summary>Members, the owner first, then by joining time.</summary>
    IReadOnlyList<MemberRow> Members(string workspaceId);

    void AddInvite(InviteRow invite);

    /// <summary>Uses one use of a valid invitation, atomically; a member joining again uses none.</summary>
    (JoinOutcome Outcome, string? WorkspaceId) Join(string inviteHash, string accountId, long now);

    /// <summary>Removes a non-owner member in one transaction that re-checks, at the moment of the change, that
    /// <paramref name="byOwnerId"/> (when given: an owner removing someone) is the owner, and that the account is a
    /// member and not the owner. Null byOwnerId is the member leaving. Every session the account holds for things of
    /// the workspace ends with it.</summary>
    MembershipChange RemoveMember(string workspaceId, string accountId, string? byOwnerId);

    /// <summary>Hands ownership to another member, in one transaction that re-checks that fromAccountId is the
    /// owner and toAccountId a member, so racing handovers leave exactly one owner. The operator's public
    /// permission does not pass on: it is dropped and every public thing of the workspace becomes workspace-only.
    /// The former owner's review tokens end.</summary>
    MembershipChange Transfer(string workspaceId, string fromAccountId, string toAccountId);

    /// <summary>Bytes of live items and pending submissions in the workspace's live things.</summary>
    long UsedBytes(string workspaceId);

    void SetPublicAllowed(string workspaceId, bool allowed);

    void SetQuota(string workspaceId, long quotaBytes);
}
