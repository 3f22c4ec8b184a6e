/*
 * Keeps workspaces, their members and invitations, and works out the storage each workspace uses.
 * Reads and single-statement writes open a session of their own, while changes that must hold
 * together run inside StoreDb.WriteAsync. That may run the delegate again after a deadlock, so the
 * delegates here touch nothing but the database. Ownership is stored twice, in workspaces.owner_id
 * and as the 'owner' role in members, and creation and transfer write both in one transaction.
 * Removal and transfer lock the workspace row, read the roles under that lock, and only then
 * change anything.
 */
using System.Data.Common;

namespace Troveline.Service.Storage;

public sealed class WorkspaceStore(StoreDb db) : IWorkspaceStore
{
    // Live items and pending submissions count; quarantined, rejected and purged ones do not.
    internal static readonly string UsedSql = UsedOf("$1");

    /// <summary>The bytes used by the workspace that <paramref name="workspace"/> names (a parameter or an outer column).</summary>
    internal static string UsedOf(string workspace) => $"""
        SELECT CAST(COALESCE(SUM(i.size_bytes), 0) AS BIGINT) FROM items i JOIN objects o ON o.id = i.object_id
        WHERE o.workspace_id = {workspace} AND o.removed_at IS NULL AND i.status IN ('live', 'pending')
        """;

    /// <summary>
    /// Map reads these by position, so the order here and the order there must change together. The
    /// w alias has to exist in each statement that uses them.
    /// </summary>
    private const string Columns = "w.id, w.name, w.owner_id, w.public_allowed, w.quota_bytes, w.created_at";

    /// <summary>
    /// Gives one row per membership, so callers must filter on m.account_id or a workspace with
    /// five members comes back five times. A constant can't call UsedOf, so the byte count is
    /// written out again here: a change to which items count belongs in both.
    /// </summary>
    private const string SummarySql = $"""
        SELECT {Columns}, m.role,
               (SELECT COUNT(*) FROM members x WHERE x.workspace_id = w.id),
               (SELECT CAST(COALESCE(SUM(i.size_bytes), 0) AS BIGINT) FROM items i JOIN objects o ON o.id = i.object_id
                 WHERE o.workspace_id = w.id AND o.removed_at IS NULL AND i.status IN ('live', 'pending'))
        FROM workspaces w JOIN members m ON m.workspace_id = w.id
        """;

    /// <summary>
    /// The two inserts commit together, so no workspace is left without its owner's membership. The
    /// workspace takes its time from the row, the membership from now.
    /// </summary>
    public Task CreateAsync(WorkspaceRow w, long now, CancellationToken ct = default) => db.WriteAsync(async s =>
    {
        await s.Execute("INSERT INTO workspaces(id, name, owner_id, public_allowed, quota_bytes, created_at) VALUES ($1, $2, $3, $4, $5, $6)",
            w.Id, w.Name, w.OwnerId, w.PublicAllowed, w.QuotaBytes, w.CreatedAt);
        await s.Execute("INSERT INTO members(workspace_id, account_id, role, joined_at) VALUES ($1, $2, 'owner', $3)", w.Id, w.OwnerId, now);
    }, ct);

    public async Task<WorkspaceRow?> GetAsync(string id, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        return await s.Single($"SELECT {Columns} FROM workspaces w WHERE w.id = $1", Map, id);
    }

    /// <summary>
    /// Null means no membership. The answer can be outdated once the session closes, so the changes
    /// below read the role again in their own transaction.
    /// </summary>
    public async Task<string?> RoleOfAsync(string workspaceId, string accountId, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        return await Role(s, workspaceId, accountId);
    }

    public async Task<IReadOnlySet<string>> MembershipsOfAsync(string accountId, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        return (await s.Query("SELECT workspace_id FROM members WHERE account_id = $1", r => r.GetString(0), accountId)).ToHashSet();
    }

    /// <summary>
    /// The id settles the order of workspaces joined at the same moment, so the list stays stable
    /// between calls.
    /// </summary>
    public async Task<IReadOnlyList<WorkspaceSummary>> ListForAsync(string accountId, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        return await s.Query(SummarySql + " WHERE m.account_id = $1 ORDER BY m.joined_at, w.id", MapSummary, accountId);
    }

    /// <summary>
    /// Null both for an unknown workspace and for one the account doesn't belong to; the caller
    /// can't tell which.
    /// </summary>
    public async Task<WorkspaceSummary?> SummaryForAsync(string workspaceId, string accountId, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        return await s.Single(SummarySql + " WHERE m.account_id = $1 AND w.id = $2", MapSummary, accountId, workspaceId);
    }

    public async Task<int> CountOwnedByAsync(string accountId, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        return (int)await s.Long("SELECT COUNT(*) FROM workspaces WHERE owner_id = $1", accountId);
    }

    public async Task<IReadOnlyList<MemberRow>> MembersAsync(string workspaceId, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        // The CASE puts the owner first whatever the joining time; after a transfer the new owner
        // may well have joined last.
        return await s.Query("""
            SELECT m.account_id, a.username, m.role, m.joined_at FROM members m JOIN accounts a ON a.id = m.account_id
            WHERE m.workspace_id = $1 ORDER BY CASE WHEN m.role = 'owner' THEN 0 ELSE 1 END, m.joined_at, a.username_key
            """, r => new MemberRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3)), workspaceId);
    }

    public async Task AddInviteAsync(InviteRow i, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        await s.Execute("INSERT INTO invites(hash, workspace_id, created_by, created_at, expires_at, uses_left) VALUES ($1, $2, $3, $4, $5, $6)",
            i.Hash, i.WorkspaceId, i.CreatedBy, i.CreatedAt, i.ExpiresAt, i.UsesLeft);
    }

    // The invitation's row lock makes the last use go to one joiner only, whichever instance serves them.
    public Task<(JoinOutcome Outcome, string? WorkspaceId)> JoinAsync(string inviteHash, string accountId, long now, CancellationToken ct = default) =>
        db.WriteAsync(async s =>
        {
            // An invitation whose expires_at equals now is already over. With one use left, the
            // first joiner takes it to 0 and the next finds no row. An unknown, expired or used-up
            // hash all end as Invalid, even for someone who is already a member.
            var ws = (string?)await s.Scalar($"SELECT workspace_id FROM invites WHERE hash = $1 AND expires_at > $2 AND uses_left > 0{db.ForUpdate}",
                inviteHash, now);
            if (ws is null) return (JoinOutcome.Invalid, (string?)null);
            // A member joining again (perhaps through another instance at the same moment) uses nothing.
            if (await s.Execute("INSERT INTO members(workspace_id, account_id, role, joined_at) VALUES ($1, $2, 'member', $3) ON CONFLICT DO NOTHING",
                    ws, accountId, now) == 0)
                return (JoinOutcome.AlreadyMember, ws);
            // Reached only when the insert added a row, and the lock is still held since uses_left
            // was seen above 0, so the count can't drop below 0.
            await s.Execute("UPDATE invites SET uses_left = uses_left - 1 WHERE hash = $1", inviteHash);
            return (JoinOutcome.Joined, ws);
        }, ct);

    // Every change of membership locks the workspace row first, so roles read here cannot change before the commit.
    public Task<MembershipChange> RemoveMemberAsync(string workspaceId, string accountId, string? byOwnerId, CancellationToken ct = default) =>
        db.WriteAsync(async s =>
        {
            await LockWorkspace(s, workspaceId);
            // A null byOwnerId skips this check, so the caller must have settled that the removal
            // is allowed.
            if (byOwnerId is not null && await Role(s, workspaceId, byOwnerId) != "owner") return MembershipChange.NotOwner;
            // The owner can't be removed, which would leave the workspace without one; ownership
            // has to be transferred first.
            switch (await Role(s, workspaceId, accountId))
            {
                case null: return MembershipChange.NotMember;
                case "owner": return MembershipChange.IsOwner;
            }
            await s.Execute("DELETE FROM members WHERE workspace_id = $1 AND account_id = $2", workspaceId, accountId);
            await EndSessions(s, workspaceId, accountId, kind: null);
            return MembershipChange.Done;
        }, ct);

    /// <summary>
    /// The receiver must already be a plain member. Transferring to oneself ends as NotMember,
    /// since that role reads 'owner'. The former owner stays on as a member and loses only the
    /// 'review' sessions, and public sharing is switched off.
    /// </summary>
    public Task<MembershipChange> TransferAsync(string workspaceId, string fromAccountId, string toAccountId, CancellationToken ct = default) =>
        db.WriteAsync(async s =>
        {
            await LockWorkspace(s, workspaceId);
            if (await Role(s, workspaceId, fromAccountId) != "owner") return MembershipChange.NotOwner;
            if (await Role(s, workspaceId, toAccountId) is not "member") return MembershipChange.NotMember;
            await s.Execute("UPDATE members SET role = 'member' WHERE workspace_id = $1 AND account_id = $2", workspaceId, fromAccountId);
            await s.Execute("UPDATE members SET role = 'owner' WHERE workspace_id = $1 AND account_id = $2", workspaceId, toAccountId);
            await s.Execute("UPDATE workspaces SET owner_id = $2, public_allowed = FALSE WHERE id = $1", workspaceId, toAccountId);
            await DropPublic(s, workspaceId);
            await EndSessions(s, workspaceId, fromAccountId, kind: "review");
            return MembershipChange.Done;
        }, ct);

    public async Task<long> UsedBytesAsync(string workspaceId, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        return await s.Long(UsedSql, workspaceId);
    }

    /// <summary>
    /// Null for an unknown workspace, where UsedBytesAsync gives 0. One statement reads both
    /// numbers, so they belong to the same moment.
    /// </summary>
    public async Task<(long QuotaBytes, long UsedBytes)?> QuotaUseAsync(string workspaceId, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        var use = await s.Single($"SELECT w.quota_bytes, ({UsedOf("w.id")}) FROM workspaces w WHERE w.id = $1",
            r => new long[] { r.GetInt64(0), r.GetInt64(1) }, workspaceId);
        return use is null ? null : (use[0], use[1]);
    }

    public Task SetPublicAllowedAsync(string workspaceId, bool allowed, CancellationToken ct = default) => db.WriteAsync(async s =>
    {
        await s.Execute("UPDATE workspaces SET public_allowed = $1 WHERE id = $2", allowed, workspaceId);
        // Allowing public again doesn't bring back the visibility lost here: those objects stay at
        // 'workspace'.
        if (!allowed) await DropPublic(s, workspaceId);
    }, ct);

    /// <summary>
    /// Usage isn't compared, so a quota may end up below what is already stored.
    /// </summary>
    public async Task SetQuotaAsync(string workspaceId, long quotaBytes, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        await s.Execute("UPDATE workspaces SET quota_bytes = $1 WHERE id = $2", quotaBytes, workspaceId);
    }

    /// <summary>
    /// Where ForUpdate is empty the write transaction already holds the whole database, and the
    /// round trip is saved. An unknown id locks nothing, and the role checks that follow then find
    /// no membership.
    /// </summary>
    private Task LockWorkspace(DbSession s, string workspaceId) =>
        db.ForUpdate.Length == 0 ? Task.CompletedTask : s.Execute($"SELECT 1 FROM workspaces WHERE id = $1{db.ForUpdate}", workspaceId);

    private static Task DropPublic(DbSession s, string workspaceId) =>
        s.Execute("UPDATE objects SET visibility = 'workspace' WHERE workspace_id = $1 AND visibility = 'public'", workspaceId);

    private static async Task<string?> Role(DbSession s, string workspaceId, string accountId) =>
        (string?)await s.Scalar("SELECT role FROM members WHERE workspace_id = $1 AND account_id = $2", workspaceId, accountId);

    /// <summary>
    /// Ends the account's sessions on this workspace's objects only; a null kind ends them whatever
    /// their kind. The cast gives a null $2 a type, which PostgreSQL can't infer from IS NULL
    /// alone.
    /// </summary>
    private static Task EndSessions(DbSession s, string workspaceId, string accountId, string? kind) =>
        s.Execute("""
            DELETE FROM sessions WHERE account_id = $1 AND (CAST($2 AS TEXT) IS NULL OR kind = $2)
              AND object_id IN (SELECT id FROM objects WHERE workspace_id = $3)
            """, accountId, kind, workspaceId);

    private static WorkspaceRow Map(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetBoolean(3), r.GetInt64(4), r.GetInt64(5));

    /// <summary>
    /// Columns fills positions 0 to 5, so role, member count and used bytes follow at 6, 7 and 8. A
    /// column added to Columns shifts all three.
    /// </summary>
    private static WorkspaceSummary MapSummary(DbDataReader r) => new(Map(r), r.GetString(6), (int)r.GetInt64(7), r.GetInt64(8));
}
