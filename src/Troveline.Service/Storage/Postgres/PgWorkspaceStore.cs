/*
 * Keeps workspaces, their members and their invitations. The owner is recorded twice, as owner_id
 * on the workspace and as the 'owner' role in members, so Create and Transfer write both in one
 * transaction. RemoveMember and Transfer lock the workspace row before reading roles, and they
 * also end the sessions that the change makes void. Withdrawing public permission, directly or
 * through a transfer, turns the workspace's public things into workspace ones.
 */
using Npgsql;

namespace Troveline.Service.Storage.Postgres;

public sealed class PgWorkspaceStore : IWorkspaceStore
{
    // Live items and pending submissions count; quarantined, rejected and purged ones do not.
    internal const string UsedSql = """
        SELECT COALESCE(SUM(i.size_bytes), 0)::bigint FROM items i JOIN objects o ON o.id = i.object_id
        WHERE o.workspace_id = @ws AND o.removed_at IS NULL AND i.status IN ('live', 'pending')
        """;

    private readonly PgDatabase _db;

    public PgWorkspaceStore(PgDatabase db) => _db = db;

    public void Create(WorkspaceRow w, long now) => _db.InTransaction((c, tx) =>
    {
        c.Execute("INSERT INTO workspaces(id, name, owner_id, public_allowed, quota_bytes, created_at) VALUES (@id, @n, @o, @p, @q, @t)",
            tx, ("id", w.Id), ("n", w.Name), ("o", w.OwnerId), ("p", w.PublicAllowed), ("q", w.QuotaBytes), ("t", w.CreatedAt));
        // Without this row the owner would have no role, and the workspace would be missing from
        // their own list.
        c.Execute("INSERT INTO members(workspace_id, account_id, role, joined_at) VALUES (@w, @a, 'owner', @t)",
            tx, ("w", w.Id), ("a", w.OwnerId), ("t", now));
    });

    public WorkspaceRow? Get(string id)
    {
        using var c = _db.Open();
        return c.Single("SELECT * FROM workspaces WHERE id = @id", Map, null, ("id", id));
    }

    /// <summary>
    /// Null means the account is not a member.
    /// </summary>
    public string? RoleOf(string workspaceId, string accountId)
    {
        using var c = _db.Open();
        return (string?)c.Scalar("SELECT role FROM members WHERE workspace_id = @w AND account_id = @a", null, ("w", workspaceId), ("a", accountId));
    }

    public IReadOnlySet<string> MembershipsOf(string accountId)
    {
        using var c = _db.Open();
        return c.Query("SELECT workspace_id FROM members WHERE account_id = @a", r => r.GetString(0), null, ("a", accountId)).ToHashSet();
    }

    public IReadOnlyList<WorkspaceSummary> ListFor(string accountId)
    {
        using var c = _db.Open();
        return c.Query(SummarySql + " WHERE m.account_id = @a ORDER BY m.joined_at, w.id", MapSummary, null, ("a", accountId));
    }

    /// <summary>
    /// Null covers both an unknown workspace and one the account does not belong to.
    /// </summary>
    public WorkspaceSummary? SummaryFor(string workspaceId, string accountId)
    {
        using var c = _db.Open();
        return c.Single(SummarySql + " WHERE m.account_id = @a AND w.id = @w", MapSummary, null, ("a", accountId), ("w", workspaceId));
    }

    public int CountOwnedBy(string accountId)
    {
        using var c = _db.Open();
        return (int)c.Long("SELECT COUNT(*) FROM workspaces WHERE owner_id = @a", null, ("a", accountId));
    }

    public IReadOnlyList<MemberRow> Members(string workspaceId)
    {
        using var c = _db.Open();
        // FALSE sorts before TRUE, so DESC puts the owner first. The mapper reads by position and
        // must follow the order of the selected columns.
        return c.Query("""
            SELECT m.account_id, a.username, m.role, m.joined_at FROM members m JOIN accounts a ON a.id = m.account_id
            WHERE m.workspace_id = @w ORDER BY m.role = 'owner' DESC, m.joined_at, a.username_key
            """, r => new MemberRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3)), null, ("w", workspaceId));
    }

    public void AddInvite(InviteRow i)
    {
        using var c = _db.Open();
        c.Execute("INSERT INTO invites(hash, workspace_id, created_by, created_at, expires_at, uses_left) VALUES (@h, @w, @b, @c, @e, @u)",
            null, ("h", i.Hash), ("w", i.WorkspaceId), ("b", i.CreatedBy), ("c", i.CreatedAt), ("e", i.ExpiresAt), ("u", i.UsesLeft));
    }

    // The invitation's row lock makes the last use go to one joiner only, whichever instance serves them.
    public (JoinOutcome Outcome, string? WorkspaceId) Join(string inviteHash, string accountId, long now) => _db.InTransaction((c, tx) =>
    {
        // With one use left and two joiners, the second waits here, then sees uses_left at 0 and
        // gets no row.
        var ws = (string?)c.Scalar("SELECT workspace_id FROM invites WHERE hash = @h AND expires_at > @now AND uses_left > 0 FOR UPDATE",
            tx, ("h", inviteHash), ("now", now));
        // Unknown, expired and used-up invitations all give the same answer. This comes before the
        // membership check, so a member with an expired invitation also gets Invalid.
        if (ws is null) return (JoinOutcome.Invalid, (string?)null);
        // A member joining again (perhaps through another instance at the same moment) uses nothing.
        if (c.Execute("INSERT INTO members(workspace_id, account_id, role, joined_at) VALUES (@w, @a, 'member', @t) ON CONFLICT DO NOTHING",
                tx, ("w", ws), ("a", accountId), ("t", now)) == 0)
            return (JoinOutcome.AlreadyMember, ws);
        // Reached only when a member row was really added, so uses_left falls by one per new
        // member.
        c.Execute("UPDATE invites SET uses_left = uses_left - 1 WHERE hash = @h", tx, ("h", inviteHash));
        return (JoinOutcome.Joined, ws);
    });

    // Every change of membership locks the workspace row first, so roles read here cannot change before the commit.
    public MembershipChange RemoveMember(string workspaceId, string accountId, string? byOwnerId) => _db.InTransaction((c, tx) =>
    {
        // An unknown workspace locks nothing; the role lookups below then find null and refuse.
        c.Execute("SELECT 1 FROM workspaces WHERE id = @w FOR UPDATE", tx, ("w", workspaceId));
        // A null byOwnerId skips this check and leaves the question of permission to the caller.
        if (byOwnerId is not null && Role(c, tx, workspaceId, byOwnerId) != "owner") return MembershipChange.NotOwner;
        // The owner cannot be removed, which would leave the workspace without one; ownership has
        // to be transferred first.
        switch (Role(c, tx, workspaceId, accountId))
        {
            case null: return MembershipChange.NotMember;
            case "owner": return MembershipChange.IsOwner;
        }
        c.Execute("DELETE FROM members WHERE workspace_id = @w AND account_id = @a", tx, ("w", workspaceId), ("a", accountId));
        // A null kind ends every sort of session the account has on this workspace's things, so
        // access stops with the membership.
        EndSessions(c, tx, workspaceId, accountId, kind: null);
        return MembershipChange.Done;
    });

    /// <summary>
    /// Hands the workspace to an existing member; the former owner stays on as a member.
    /// </summary>
    public MembershipChange Transfer(string workspaceId, string fromAccountId, string toAccountId) => _db.InTransaction((c, tx) =>
    {
        c.Execute("SELECT 1 FROM workspaces WHERE id = @w FOR UPDATE", tx, ("w", workspaceId));
        if (Role(c, tx, workspaceId, fromAccountId) != "owner") return MembershipChange.NotOwner;
        // Catches both a stranger, whose role is null, and the owner, so a transfer to oneself
        // gives NotMember.
        if (Role(c, tx, workspaceId, toAccountId) is not "member") return MembershipChange.NotMember;
        // Between this statement and the next the workspace has no owner in members; the
        // transaction keeps others from seeing that.
        c.Execute("UPDATE members SET role = 'member' WHERE workspace_id = @w AND account_id = @a", tx, ("w", workspaceId), ("a", fromAccountId));
        c.Execute("UPDATE members SET role = 'owner' WHERE workspace_id = @w AND account_id = @a", tx, ("w", workspaceId), ("a", toAccountId));
        // Permission for public things does not pass to the new owner, so it is withdrawn here and
        // the existing public things follow.
        c.Execute("UPDATE workspaces SET owner_id = @a, public_allowed = FALSE WHERE id = @w", tx, ("w", workspaceId), ("a", toAccountId));
        DropPublic(c, tx, workspaceId);
        // Only review sessions end, as the former owner is still a member and keeps the others.
        EndSessions(c, tx, workspaceId, fromAccountId, kind: "review");
        return MembershipChange.Done;
    });

    /// <summary>
    /// Summed afresh on each call, and 0 for a workspace without items.
    /// </summary>
    public long UsedBytes(string workspaceId)
    {
        using var c = _db.Open();
        return c.Long(UsedSql, null, ("ws", workspaceId));
    }

    /// <summary>
    /// Allowing public things again does not bring back those that an earlier withdrawal made
    /// workspace-only.
    /// </summary>
    public void SetPublicAllowed(string workspaceId, bool allowed) => _db.InTransaction((c, tx) =>
    {
        c.Execute("UPDATE workspaces SET public_allowed = @p WHERE id = @w", tx, ("p", allowed), ("w", workspaceId));
        if (!allowed) DropPublic(c, tx, workspaceId);
    });

    /// <summary>
    /// Only stores the number; a quota below what is already used deletes nothing.
    /// </summary>
    public void SetQuota(string workspaceId, long quotaBytes)
    {
        using var c = _db.Open();
        c.Execute("UPDATE workspaces SET quota_bytes = @q WHERE id = @w", null, ("q", quotaBytes), ("w", workspaceId));
    }

    /// <summary>
    /// Personal things are left alone, as they are narrower than workspace visibility already.
    /// </summary>
    private static void DropPublic(NpgsqlConnection c, NpgsqlTransaction tx, string workspaceId) =>
        c.Execute("UPDATE objects SET visibility = 'workspace' WHERE workspace_id = @w AND visibility = 'public'", tx, ("w", workspaceId));

    /// <summary>
    /// Reads inside the caller's transaction, unlike RoleOf, so the answer falls under the
    /// workspace lock held there.
    /// </summary>
    private static string? Role(NpgsqlConnection c, NpgsqlTransaction tx, string workspaceId, string accountId) =>
        (string?)c.Scalar("SELECT role FROM members WHERE workspace_id = @w AND account_id = @a", tx, ("w", workspaceId), ("a", accountId));

    /// <summary>
    /// The cast gives the parameter a type even when it is null, which PostgreSQL could not work
    /// out from IS NULL alone.
    /// </summary>
    private static void EndSessions(NpgsqlConnection c, NpgsqlTransaction tx, string workspaceId, string accountId, string? kind) =>
        c.Execute("""
            DELETE FROM sessions WHERE account_id = @a AND (@k::text IS NULL OR kind = @k)
              AND object_id IN (SELECT id FROM objects WHERE workspace_id = @w)
            """, tx, ("a", accountId), ("k", kind), ("w", workspaceId));

    /// <summary>
    /// Ends before any WHERE so that callers can add theirs. The join yields a row per member, so
    /// they must filter by account. The used_bytes conditions repeat those of UsedSql, and the two
    /// must change together or the summary and UsedBytes would disagree.
    /// </summary>
    private const string SummarySql = """
        SELECT w.*, m.role AS my_role,
               (SELECT COUNT(*) FROM members x WHERE x.workspace_id = w.id) AS member_count,
               (SELECT COALESCE(SUM(i.size_bytes), 0)::bigint FROM items i JOIN objects o ON o.id = i.object_id
                 WHERE o.workspace_id = w.id AND o.removed_at IS NULL AND i.status IN ('live', 'pending')) AS used_bytes
        FROM workspaces w JOIN members m ON m.workspace_id = w.id
        """;

    private static WorkspaceRow Map(NpgsqlDataReader r) =>
        new(r.Str("id"), r.Str("name"), r.Str("owner_id"), r.Bool("public_allowed"), r.Int("quota_bytes"), r.Int("created_at"));

    /// <summary>
    /// Map works on this row too, because SummarySql selects w.* beside its own columns.
    /// </summary>
    private static WorkspaceSummary MapSummary(NpgsqlDataReader r) =>
        new(Map(r), r.Str("my_role"), (int)r.Int("member_count"), r.Int("used_bytes"));
}
