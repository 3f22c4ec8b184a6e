/*
 * Checks the workspace rules through the HTTP API: creating, inviting, joining, leaving, removing,
 * transferring and the limits on each. Every test makes its own accounts through the fixture, and
 * most use World for the set-up, then check status and error code with Ok and Fails. One service
 * and one clock serve the whole class, so a test must not count on the clock's start time or on
 * the service being empty.
 */
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests;

public class WorkspaceTests : IClassFixture<ServiceFixture>
{
    private readonly ServiceFixture _f;

    public WorkspaceTests(ServiceFixture f) => _f = f;

    [Fact]
    public async Task Creator_owns_it_and_members_join_with_an_invite()
    {
        var owner = await _f.User();
        // The spaces around the name are sent on purpose: the reply must hold the trimmed form.
        var ws = (await owner.Post("/api/workspaces", new { name = "  Climbing club  " })).Ok();
        Assert.Equal("Climbing club", ws["name"].GetString());
        Assert.Equal("owner", ws["role"].GetString());
        Assert.Equal(1, ws["memberCount"].GetInt32());
        // 1L << 30 is 1,073,741,824 bytes, or 1 GiB.
        Assert.Equal(1L << 30, ws["quotaBytes"].GetInt64());
        Assert.False(ws["publicAllowed"].GetBoolean());
        var id = ws["id"].GetString()!;

        var invite = (await owner.Post($"/api/workspaces/{id}/invites")).Ok();
        var code = invite["code"].GetString()!;
        // The alphabet leaves out I, O, 0 and 1, which gives 24 letters and 8 digits, 32
        // characters in all.
        Assert.Matches("^[A-HJ-NP-Z2-9]{5}-[A-HJ-NP-Z2-9]{5}$", code);
        Assert.Equal(10, invite["usesLeft"].GetInt32());
        // Measured on the fixture's clock, not the system's. With the expiry test's 7.01 days,
        // this places the lifetime between 6.9 and 7.01 days.
        Assert.True(DateTimeOffset.Parse(invite["expiresAt"].GetString()!) > _f.Clock.GetUtcNow().AddDays(6.9));

        var member = await _f.User();
        // Typed as a person might: lower case, no hyphen, spaces around it. The service has to
        // normalise all three before it looks the code up.
        var joined = (await member.Post("/api/workspaces/join", new { code = " " + code.ToLowerInvariant().Replace("-", "") + " " })).Ok();
        Assert.Equal("Climbing club", joined["name"].GetString());
        Assert.Equal("member", joined["role"].GetString());
        Assert.Equal(2, joined["memberCount"].GetInt32());

        var list = (await member.Get("/api/workspaces")).Ok();
        // Assert.Single also proves that a new account starts with no other workspace.
        Assert.Equal(id, Assert.Single(list.Body.EnumerateArray())!.GetProperty("id").GetString());
        var me = (await owner.Get("/api/me")).Ok();
        Assert.Equal(2, me["workspaces"][0].GetProperty("memberCount").GetInt32());
    }

    /// <summary>
    /// Covers both ways an invite ends, used up and expired, which give the same error.
    /// </summary>
    [Fact]
    public async Task Invites_run_out_expire_and_joining_twice_uses_none()
    {
        var owner = await _f.User();
        var id = await World.Workspace(owner);
        var code = (await owner.Post($"/api/workspaces/{id}/invites")).Ok()["code"].GetString();
        var first = await _f.User();
        (await first.Post("/api/workspaces/join", new { code })).Ok();
        // Repeat joins succeed but must cost nothing. If they counted, 1 + 3 uses would leave six,
        // and the seventh join of the next loop would fail.
        for (var i = 0; i < 3; i++) (await first.Post("/api/workspaces/join", new { code })).Ok();
        // The first member and these nine make ten uses, so the eleventh account is refused.
        for (var i = 0; i < 9; i++) (await (await _f.User()).Post("/api/workspaces/join", new { code })).Ok();
        (await (await _f.User()).Post("/api/workspaces/join", new { code })).Fails(400, "invite_invalid");

        // A new invite with all its uses left, so only its age can explain the refusal below.
        var late = (await owner.Post($"/api/workspaces/{id}/invites")).Ok()["code"].GetString();
        // The clock is shared and this jump is not undone, so tests that run later in the class
        // start at least a week on.
        _f.Clock.Advance(TimeSpan.FromDays(7.01));
        (await (await _f.User()).Post("/api/workspaces/join", new { code = late })).Fails(400, "invite_invalid");
    }

    /// <summary>
    /// The second code has the right shape but contains O and 1, which issued codes never use, so
    /// it cannot match a real invite by chance.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("NOPE1-NOPE2")]
    public async Task Unknown_or_empty_codes_are_invalid(string code) =>
        (await (await _f.User()).Post("/api/workspaces/join", new { code })).Fails(400, "invite_invalid");

    /// <summary>
    /// The cases are empty, blank once trimmed, and 61 characters, one over the limit.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("0123456789012345678901234567890123456789012345678901234567890")]
    public async Task Names_must_be_one_to_sixty_characters(string name) =>
        (await (await _f.User()).Post("/api/workspaces", new { name })).Fails(400, "bad_request");

    /// <summary>
    /// A member gets 403 because they already know the workspace. An outsider gets 404, so the
    /// reply does not reveal that the id exists.
    /// </summary>
    [Fact]
    public async Task Owner_only_calls_refuse_members_and_hide_from_outsiders()
    {
        var owner = await _f.User();
        var member = await _f.User();
        var outsider = await _f.User();
        var id = await World.Workspace(owner);
        await World.Join(owner, id, member);

        (await member.Post($"/api/workspaces/{id}/invites")).Fails(403, "owner_only");
        (await member.Get($"/api/workspaces/{id}/members")).Fails(403, "owner_only");
        (await member.Post($"/api/workspaces/{id}/transfer", new { accountId = member.AccountId })).Fails(403, "owner_only");
        (await member.Delete($"/api/workspaces/{id}/members/{owner.AccountId}")).Fails(403, "owner_only");

        (await outsider.Post($"/api/workspaces/{id}/invites")).Fails(404, "not_found");
        (await outsider.Get($"/api/workspaces/{id}/members")).Fails(404, "not_found");
        (await outsider.Post($"/api/workspaces/{id}/leave")).Fails(404, "not_found");
    }

    [Fact]
    public async Task Members_list_puts_the_owner_first()
    {
        var owner = await _f.User();
        var a = await _f.User();
        var id = await World.Workspace(owner);
        await World.Join(owner, id, a);
        // Kept in reply order, because the checks below go by position.
        var members = (await owner.Get($"/api/workspaces/{id}/members")).Ok().Body.EnumerateArray().ToList();
        Assert.Equal(2, members.Count);
        Assert.Equal((owner.AccountId, "owner"), (members[0].GetProperty("accountId").GetString(), members[0].GetProperty("role").GetString()));
        Assert.Equal((a.Username, "member"), (members[1].GetProperty("username").GetString(), members[1].GetProperty("role").GetString()));
    }

    /// <summary>
    /// Starts with three members, and each exit takes a different route: a leaves, b is removed.
    /// Removing b again gives 404, which shows the first removal took effect.
    /// </summary>
    [Fact]
    public async Task Owner_cannot_leave_or_be_removed_but_members_can()
    {
        var owner = await _f.User();
        var a = await _f.User();
        var b = await _f.User();
        var id = await World.Workspace(owner);
        await World.Join(owner, id, a, b);

        (await owner.Post($"/api/workspaces/{id}/leave")).Fails(403, "owner_cannot_leave");
        (await owner.Delete($"/api/workspaces/{id}/members/{owner.AccountId}")).Fails(400, "bad_request");
        (await a.Post($"/api/workspaces/{id}/leave")).Ok();
        (await owner.Delete($"/api/workspaces/{id}/members/{b.AccountId}")).Ok();
        (await owner.Delete($"/api/workspaces/{id}/members/{b.AccountId}")).Fails(404, "not_found");
        // Having no workspaces is a successful reply with an empty array, not an error.
        Assert.Equal(0, (await a.Get("/api/workspaces")).Ok().Body.GetArrayLength());
        Assert.Equal(1, (await owner.Get("/api/workspaces")).Ok().Body[0].GetProperty("memberCount").GetInt32());
    }

    [Fact]
    public async Task Transfer_swaps_roles_and_drops_public_things_to_workspace()
    {
        var owner = await _f.User();
        var heir = await _f.User();
        var id = await World.Workspace(owner);
        await World.Join(owner, id, heir);
        // Reaches into the running service's own store, as the test process hosts it, because the
        // flag is set here without an HTTP call.
        var workspaces = (Storage.IWorkspaceStore)_f.Service.Services.GetService(typeof(Storage.IWorkspaceStore))!;
        // The flag is false on a new workspace, so it must be true before the transfer for the
        // later False check to mean anything.
        workspaces.SetPublicAllowed(id, true);
        var (lat, lon) = ServiceFixture.At(10);
        var thing = await World.Place(owner, id, lat, lon, visibility: "public");

        (await owner.Post($"/api/workspaces/{id}/transfer", new { accountId = owner.AccountId })).Fails(400, "bad_request");
        (await owner.Post($"/api/workspaces/{id}/transfer", new { accountId = "nobody" })).Fails(400, "bad_request");
        (await owner.Post($"/api/workspaces/{id}/transfer", new { accountId = heir.AccountId })).Ok();

        // Index 0 is enough because the heir belongs to this workspace only.
        var mine = (await heir.Get("/api/workspaces")).Ok().Body[0];
        Assert.Equal("owner", mine.GetProperty("role").GetString());
        Assert.False(mine.GetProperty("publicAllowed").GetBoolean());
        Assert.Equal("member", (await owner.Get("/api/workspaces")).Ok().Body[0].GetProperty("role").GetString());
        (await owner.Post($"/api/workspaces/{id}/invites")).Fails(403, "owner_only");
        // The thing stays listed for the account that placed it, though that account is now a
        // plain member. Single throws if it is missing.
        var listed = (await owner.Get("/api/me/objects")).Ok().Body.EnumerateArray().Single(o => o.GetProperty("id").GetString() == thing);
        Assert.Equal("workspace", listed.GetProperty("visibility").GetString());
    }

    [Fact]
    public async Task Concurrent_joins_never_use_an_invitation_more_than_ten_times()
    {
        var owner = await _f.User();
        var id = await World.Workspace(owner);
        var code = (await owner.Post($"/api/workspaces/{id}/invites")).Ok()["code"].GetString();
        // All sixteen accounts exist before any join starts, so the joins alone compete for the
        // invite.
        var joiners = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => _f.User()));
        var replies = await Task.WhenAll(joiners.Select(j => j.Post("/api/workspaces/join", new { code })));
        Assert.Equal(10, replies.Count(r => r.Code == 200));
        // Any reply other than 200 must be the normal refusal, so a server error under load fails
        // the test. Of sixteen, six land here.
        Assert.All(replies.Where(r => r.Code != 200), r => r.Fails(400, "invite_invalid"));
        // Ten joiners plus the owner, which shows that the stored members agree with the replies.
        Assert.Equal(11, (await owner.Get("/api/workspaces")).Ok().Body[0].GetProperty("memberCount").GetInt32());
    }

    /// <summary>
    /// The test host raises the hourly limit on new workspaces to 100,000, so the refusal of the
    /// twenty-first comes from the ownership cap and not from the rate.
    /// </summary>
    [Fact]
    public async Task One_account_owns_at_most_twenty_workspaces()
    {
        var owner = await _f.User();
        for (var i = 0; i < 20; i++) await World.Workspace(owner, "W" + i);
        (await owner.Post("/api/workspaces", new { name = "One too many" })).Fails(403, "limit_reached");
    }
}
