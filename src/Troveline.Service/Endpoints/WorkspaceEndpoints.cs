/*
 * Creates workspaces, brings people in by invitation code, and lets members leave and owners list,
 * remove or promote members. Handlers check the caller's role first for a clear answer, then leave
 * the change to the workspace store, which reports what happened. Leaving, transferring and
 * removing share one mapping from that report to a response. Invitations are stored and looked up
 * by hash, so Invite and Join must both go through InviteCodes.Hash.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Troveline.Service.Auth;
using Troveline.Service.Dtos;
using Troveline.Service.Http;
using Troveline.Service.Rules;
using Troveline.Service.Storage;

namespace Troveline.Service.Endpoints;

/// <summary>Workspaces, invitations and members. A workspace always has exactly one owner.</summary>
public sealed class WorkspaceEndpoints : IEndpointModule
{
    public const int MaxName = 60, MaxOwned = 20;

    public void Map(IEndpointRouteBuilder app)
    {
        var g = app.MapGroup("/api/workspaces");
        g.MapGet("", List);
        g.MapPost("", Create).RequireRateLimiting(RateLimits.CreateWorkspace);
        g.MapPost("/join", Join).RequireRateLimiting(RateLimits.Join);
        g.MapPost("/{id}/invites", Invite);
        g.MapPost("/{id}/leave", Leave);
        g.MapGet("/{id}/members", Members);
        g.MapPost("/{id}/transfer", Transfer);
        g.MapDelete("/{id}/members/{accountId}", RemoveMember);
    }

    private static async Task<IResult> List(HttpContext ctx, IWorkspaceStore store)
    {
        var me = CurrentAccount.Require(ctx);
        return Results.Ok((await store.ListForAsync(me.Id)).Select(WorkspaceDto.From).ToList());
    }

    private static async Task<IResult> Create(HttpContext ctx, IWorkspaceStore store, ISettingsStore settings, TimeProvider time)
    {
        var me = CurrentAccount.Require(ctx);
        var body = await JsonBody.ReadAsync(ctx.Request);
        var name = (body.OptionalString("name") ?? "").Trim();
        if (name.Length == 0) throw ApiError.BadRequest("Give the workspace a name.");
        if (name.Length > MaxName) throw ApiError.BadRequest($"Workspace names can be at most {MaxName} characters.");
        // An account that owns 19 workspaces can create one more; at 20 it is refused.
        if (await store.CountOwnedByAsync(me.Id) >= MaxOwned)
            throw new ApiError(403, "limit_reached", $"You can own at most {MaxOwned} workspaces. Remove or hand one over first.");
        // The operator's setting counts only if it parses to zero or more. A missing, unreadable
        // or negative value falls back to 1L << 30, which is 1,073,741,824 bytes or 1 GiB.
        var quota = long.TryParse(await settings.GetAsync("default_quota_bytes"), out var q) && q >= 0 ? q : 1L << 30;
        var now = time.Ms();
        var ws = new WorkspaceRow(Secrets.NewId(), name, me.Id, false, quota, now);
        await store.CreateAsync(ws, now);
        // The summary is read back for this account after the creation, so the answer has the same
        // shape as an entry of the list.
        return Results.Ok(WorkspaceDto.From((await store.SummaryForAsync(ws.Id, me.Id))!));
    }

    private static async Task<IResult> Join(HttpContext ctx, IWorkspaceStore store, TimeProvider time)
    {
        var me = CurrentAccount.Require(ctx);
        var body = await JsonBody.ReadAsync(ctx.Request);
        // A missing code becomes empty text and gets the same answer as a wrong one.
        var code = body.OptionalString("code")?.Trim() ?? "";
        var invalid = new ApiError(400, "invite_invalid", "That invite code isn't valid or has expired.");
        // Empty or overlong text is turned away before any hashing or store call. The shared error
        // does not tell a malformed code from an unknown or expired one.
        if (code.Length is 0 or > 32) throw invalid;
        var (outcome, wsId) = await store.JoinAsync(InviteCodes.Hash(code), me.Id, time.Ms());
        if (outcome == JoinOutcome.Invalid) throw invalid;
        // Every outcome but Invalid counts as success and is expected to carry the workspace's id.
        return Results.Ok(WorkspaceDto.From((await store.SummaryForAsync(wsId!, me.Id))!));
    }

    /// <summary>Every call makes a new invitation; only its hash is kept, so the code is shown this once.</summary>
    private static async Task<IResult> Invite(HttpContext ctx, string id, IWorkspaceStore store, TimeProvider time)
    {
        var me = CurrentAccount.Require(ctx);
        await WorkspaceAccess.RequireOwner(store, id, me.Id);
        var code = InviteCodes.New();
        var now = time.Ms();
        // Times are kept in milliseconds, so the lifetime is converted before it is added; the row
        // and the answer get the same end.
        var expires = now + (long)InviteCodes.Life.TotalMilliseconds;
        await store.AddInviteAsync(new InviteRow(InviteCodes.Hash(code), id, me.Id, now, expires, InviteCodes.Uses));
        return Results.Ok(new InviteDto(code, Clock.At(expires), InviteCodes.Uses));
    }

    private static async Task<IResult> Leave(HttpContext ctx, string id, IWorkspaceStore store)
    {
        var me = CurrentAccount.Require(ctx);
        await WorkspaceAccess.RequireMember(store, id, me.Id);
        // A null byOwnerId marks a member leaving by themselves; RemoveMember passes the owner's
        // id to the same store method.
        var change = await store.RemoveMemberAsync(id, me.Id, byOwnerId: null);
        // The membership was checked just above, but it can end before the store acts. That case
        // is answered here because the shared mapping speaks of "that person", not of the caller.
        return change == MembershipChange.NotMember ? throw ApiError.NotFound("That workspace doesn't exist, or you're not in it.") : Outcome(change);
    }

    private static async Task<IResult> Members(HttpContext ctx, string id, IWorkspaceStore store)
    {
        var me = CurrentAccount.Require(ctx);
        // The member list is for the owner; other members cannot read it.
        await WorkspaceAccess.RequireOwner(store, id, me.Id);
        return Results.Ok((await store.MembersAsync(id)).Select(m => new MemberDto(m.AccountId, m.Username, m.Role, Clock.At(m.JoinedAt))).ToList());
    }

    private static async Task<IResult> Transfer(HttpContext ctx, string id, IWorkspaceStore store)
    {
        var me = CurrentAccount.Require(ctx);
        await WorkspaceAccess.RequireOwner(store, id, me.Id);
        var body = await JsonBody.ReadAsync(ctx.Request);
        var target = body.RequiredString("accountId");
        // Caught here so that the store is never asked to hand a workspace to its present owner.
        if (target == me.Id) throw ApiError.BadRequest("You already own this workspace.");
        // The target's id came in the body, so a person who is not a member gives a 400 here, not
        // the 404 used for removal.
        return Outcome(await store.TransferAsync(id, me.Id, target));
    }

    private static async Task<IResult> RemoveMember(HttpContext ctx, string id, string accountId, IWorkspaceStore store)
    {
        var me = CurrentAccount.Require(ctx);
        await WorkspaceAccess.RequireOwner(store, id, me.Id);
        // The flag picks the removal answers: an unknown member in the path is a 404, and an owner
        // who names their own id is told to hand the workspace over first.
        return Outcome(await store.RemoveMemberAsync(id, accountId, byOwnerId: me.Id), removing: true);
    }

    // The store re-checks every role inside the change, so the loser of a race gets one of these.
    private static IResult Outcome(MembershipChange change, bool removing = false) => change switch
    {
        MembershipChange.Done => Results.NoContent(),
        MembershipChange.NotOwner => throw ApiError.OwnerOnly(),
        MembershipChange.NotMember when removing => throw ApiError.NotFound("That person isn't a member of this workspace."),
        MembershipChange.NotMember => throw ApiError.BadRequest("That person isn't a member of this workspace."),
        MembershipChange.IsOwner when removing => throw ApiError.BadRequest("The owner can't be removed. Hand the workspace over first."),
        MembershipChange.IsOwner => throw new ApiError(403, "owner_cannot_leave", "Hand the workspace to another member first."),
        _ => throw new ArgumentOutOfRangeException(nameof(change), change, null),
    };
}
