namespace Troveline.Service.Storage;

/// <summary>Workspaces, their members and invitations.</summary>
public interface IWorkspaceStore
{
    /// <summary>Creates the workspace with <see cref="WorkspaceRow.OwnerId"/> as its owner member.</summary>
    Task CreateAsync(WorkspaceRow workspace, long now, CancellationToken ct = default);

    Task<WorkspaceRow?> GetAsync(string id, CancellationToken ct = default);

    /// <summary>"owner", "member", or null for a non-member.</summary>
    Task<string?> RoleOfAsync(string workspaceId, string accountId, CancellationToken ct = default);

    /// <summary>Ids of the workspaces the account belongs to.</summary>
    Task<IReadOnlySet<string>> MembershipsOfAsync(string accountId, CancellationToken ct = default);

    /// <summary>The account's workspaces, oldest membership first.</summary>
    Task<IReadOnlyList<WorkspaceSummary>> ListForAsync(string accountId, CancellationToken ct = default);

    Task<WorkspaceSummary?> SummaryForAsync(string workspaceId, string accountId, CancellationToken ct = default);

    Task<int> CountOwnedByAsync(string accountId, CancellationToken ct = default);

    /// <summary>Members, the owner first, then by joining time.</summary>
    Task<IReadOnlyList<MemberRow>> MembersAsync(string workspaceId, CancellationToken ct = default);

    Task AddInviteAsync(InviteRow invite, CancellationToken ct = default);

    /// <summary>Uses one use of a valid invitation, atomically; a member joining again uses none.</summary>
    Task<(JoinOutcome Outcome, string? WorkspaceId)> JoinAsync(string inviteHash, string accountId, long now, CancellationToken ct = default);

    /// <summary>Removes a non-owner member in one transaction that re-checks, at the moment of the change, that
    /// <paramref name="byOwnerId"/> (when given: an owner removing someone) is the owner, and that the account is a
    /// member and not the owner. Null byOwnerId is the member leaving. Every session the account holds for things of
    /// the workspace ends with it.</summary>
    Task<MembershipChange> RemoveMemberAsync(string workspaceId, string accountId, string? byOwnerId, CancellationToken ct = default);

    /// <summary>Hands ownership to another member, in one transaction that re-checks that fromAccountId is the
    /// owner and toAccountId a member, so racing handovers leave exactly one owner. The operator's public
    /// permission does not pass on: it is dropped and every public thing of the workspace becomes workspace-only.
    /// The former owner's review tokens end.</summary>
    Task<MembershipChange> TransferAsync(string workspaceId, string fromAccountId, string toAccountId, CancellationToken ct = default);

    /// <summary>Bytes of live items and pending submissions in the workspace's live things.</summary>
    Task<long> UsedBytesAsync(string workspaceId, CancellationToken ct = default);

    /// <summary>The workspace's quota and the bytes it uses, in one statement; null when there is no such workspace.</summary>
    Task<(long QuotaBytes, long UsedBytes)?> QuotaUseAsync(string workspaceId, CancellationToken ct = default);

    Task SetPublicAllowedAsync(string workspaceId, bool allowed, CancellationToken ct = default);

    Task SetQuotaAsync(string workspaceId, long quotaBytes, CancellationToken ct = default);
}
