/*
 * Checks the service's rules with one table per rule. The permission rules, the reading of the
 * mock flag and the jump rule are called directly, with rows, fields and a clock made in the test.
 * Counted failures, placement flags and the loss of public permission go through HTTP against the
 * service that Host starts with low limits. That service is shared by the tests in the class, so
 * those tests make their own users, workspaces and things.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Primitives;
using Troveline.Service.Http;
using Troveline.Service.Rules;
using Troveline.Service.Storage;
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests;

/// <summary>The rules as tables, one per family, so that flipping any one condition in them fails a row.</summary>
public class RuleTablesTests : IClassFixture<RuleTablesTests.Host>
{
    public sealed class Host : ServiceFixture
    {
        protected override void Configure(ServiceOptions o)
        {
            // Both limits are three, so one set of attempt strings can serve the locker and the
            // login rows.
            o.Limits.WrongCodesPerPerson = 3;
            o.Limits.LoginFailuresPerName = 3;
            // Zero takes the slowdown out of the login rows and leaves the count of failures to
            // decide.
            o.Limits.LoginSlowdownStep = TimeSpan.Zero;
        }
    }

    private readonly Host _f;

    public RuleTablesTests(Host f) => _f = f;

    // who: "creator" (a member), "former creator" (left the workspace), "member", "owner", "stranger"
    [Theory]
    //          type         visibility   who               see    remove look   visib. add
    [InlineData("locker",    "workspace", "creator",        true,  true,  true,  true,  true)]
    [InlineData("locker",    "workspace", "member",         true,  false, false, false, false)]
    [InlineData("locker",    "workspace", "owner",          true,  true,  false, true,  false)]
    [InlineData("locker",    "workspace", "former creator", false, true,  false, false, false)]
    [InlineData("locker",    "personal",  "member",         false, false, false, false, false)]
    [InlineData("locker",    "public",    "stranger",       true,  false, false, false, false)]
    [InlineData("billboard", "workspace", "owner",          true,  true,  true,  true,  false)]
    [InlineData("billboard", "workspace", "member",         true,  false, false, false, false)]
    [InlineData("billboard", "public",    "stranger",       true,  false, false, false, false)]
    public void Who_may_act_on_a_thing(string type, string visibility, string who, bool see, bool remove, bool look, bool changeVisibility, bool add)
    {
        // The creator is account "c" in workspace "w"; the other accounts below differ from it, so
        // being the creator and having a role can be varied separately.
        var thing = new ObjectRow { Id = "t", WorkspaceId = "w", CreatorId = "c", Type = type, Name = "n", Visibility = visibility };
        // A null role means the account is not in the workspace. The former creator keeps the
        // creator's id but has no role, which is why that row may still remove the thing while no
        // longer seeing it. An owner who did not make the thing may change a billboard's look but
        // not a locker's.
        var (account, role) = who switch
        {
            "creator" => ("c", "member"),
            "former creator" => ("c", null),
            "member" => ("m", "member"),
            "owner" => ("o", "owner"),
            _ => ("s", (string?)null),
        };
        // The five answers are compared as one tuple, so a failing row shows them together.
        Assert.Equal(
            (see, remove, look, changeVisibility, add),
            (Visibility.CanSee(thing, account, role), Visibility.CanRemove(thing, account, role), Visibility.CanChangeLook(thing, account, role),
             Visibility.CanChangeVisibility(thing, account, role), Visibility.CanAddToLocker(thing, account, role)));
        // Once a thing is removed, neither seeing nor removing it is allowed, whatever the row
        // says. "with" makes a changed copy and leaves the thing itself as it was.
        Assert.False(Visibility.CanSee(thing with { RemovedAt = 1 }, account, role) || Visibility.CanRemove(thing with { RemovedAt = 1 }, account, role));
    }

    [Theory]
    [InlineData("query", null, false)]
    [InlineData("query", "true", true)]
    [InlineData("query", "FALSE", false)]
    [InlineData("form", null, false)]
    [InlineData("form", "true", true)]
    [InlineData("form", "false", false)]
    [InlineData("body", null, false)]
    [InlineData("body", "true", true)]
    [InlineData("body", "false", false)]
    public void The_mock_flag_is_read_from_every_encoding_and_absent_means_real(string encoding, string? mock, bool expected)
    {
        // The accuracy is given under both names because a query calls it "acc" and a form
        // "accuracyM", so the same fields serve for both.
        var fields = new Dictionary<string, StringValues> { ["lat"] = "48.1", ["lon"] = "11.5", ["acc"] = "5", ["accuracyM"] = "5" };
        // For null the key is left out altogether, which is the absent case and not an empty
        // value.
        if (mock is not null) fields["mock"] = mock;
        // The body is put together as text so that the flag becomes a bare JSON true or false,
        // where the query and the form carry it as a string.
        var fix = encoding switch
        {
            "query" => FixInput.FromQuery(new QueryCollection(fields)),
            "form" => FixInput.FromForm(new FormCollection(fields)),
            _ => FixInput.FromBody(JsonBody.Parse("{\"lat\":48.1,\"lon\":11.5,\"accuracyM\":5" + (mock is null ? "" : ",\"mock\":" + mock.ToLowerInvariant()) + "}")),
        };
        Assert.Equal(expected, fix.Mock);
    }

    // Steps "seconds later:metres east of the start:accuracy", one fix each; the last one's outcome is checked.
    [Theory]
    [InlineData("0:0:5 30:60:5", null)]                    // walking
    [InlineData("0:0:5 1:500:5", "implausible_location")]  // teleporting
    [InlineData("0:0:20 0:100:20", null)]                 // the accuracies allow for most of the gap
    [InlineData("0:0:5 0:100:5", "implausible_location")]  // the same gap with sharp fixes
    [InlineData("0:0:5 100:5000:5 1:0:5", "implausible_location")] // the accepted fix is the reference, not the first
    [InlineData("0:0:5 700:5000:5", null)]                 // a reference older than ten minutes counts no more
    public async Task The_jump_rule(string steps, string? last)
    {
        // Each row has its own clock, memory store and gate, so no fix from another row can serve
        // as the reference.
        var clock = new TestClock();
        var gate = new LocationGate(new MemoryFixes(), clock, new ServiceOptions());
        string? outcome = null;
        foreach (var step in steps.Split(' '))
        {
            var p = step.Split(':').Select(double.Parse).ToArray();
            // Seconds count from the step before, not from the start. In "0:0:5 100:5000:5 1:0:5"
            // the third fix comes at 101 s: it matches the first place exactly but is 5,000 m from
            // the second, accepted one a second earlier, so it is refused.
            clock.Advance(TimeSpan.FromSeconds(p[0]));
            var (lat, lon) = Geo.Offset(48, 11, 90, p[1]);
            // A success resets the outcome to null, so a refusal at an earlier step does not count
            // as the row's result.
            try { await gate.Accept("a", new Fix(lat, lon, p[2], false)); outcome = null; }
            catch (ApiError e) { outcome = e.Code; }
        }
        Assert.Equal(last, outcome);
    }


    // w = wrong code / password, r = right one; the limit is 3. The outcome of the last attempt is checked.
    [Theory]
    [InlineData("locker", "www w", "throttled")]       // failures are recorded
    [InlineData("locker", "wwr ww w", "wrong_code")]  // and a success clears them
    [InlineData("login", "www r", "throttled")]
    [InlineData("login", "wwr ww w", "invalid_credentials")]
    public async Task Counted_failures_are_recorded_and_a_success_clears_them(string what, string attempts, string last)
    {
        // Each row has its own user and locker, so failures counted in one row do not carry over
        // to the next.
        var u = await _f.User();
        var ws = await World.Workspace(u);
        var (lat, lon) = ServiceFixture.At(6, 10);
        var locker = await World.Place(u, ws, lat, lon, code: "5555");
        string? outcome = null;
        // The spaces only group the attempts for the reader. "www w" is four wrong ones: three are
        // recorded and the fourth is throttled. In "wwr ww w" the right one clears the first two,
        // so the last is only the third failure and still gets the ordinary error; without the
        // clearing it would be the fifth.
        foreach (var a in attempts.Replace(" ", ""))
        {
            var r = what == "locker"
                ? await u.Post($"/api/lockers/{locker}/open", World.Open(lat, lon, a == 'r' ? "5555" : "1000"))
                : await _f.Anonymous.Post("/api/auth/login", new { username = u.Username, password = a == 'r' ? "password1" : "wrong" });
            // Overwritten on each attempt, so an earlier result does not count. In "www r" this
            // shows that even the right password is refused once the limit is reached.
            outcome = r.Error;
        }
        Assert.Equal(last, outcome);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public async Task Placement_flags_are_stored_as_sent(bool othersCanAdd, bool submissionsOpen)
    {
        var owner = await _f.User();
        var member = await _f.User();
        var ws = await World.Workspace(owner);
        await World.Join(owner, ws, member);
        var (lat, lon) = ServiceFixture.At(8, 200);
        var locker = await World.Place(owner, ws, lat, lon, code: "1212", othersCanAdd: othersCanAdd);
        // Asked as a plain member, neither creator nor owner, so the answer depends on the flag
        // alone.
        Assert.Equal(othersCanAdd, (await member.Post($"/api/lockers/{locker}/open", World.Open(lat, lon, "1212"))).Ok()["canAdd"].GetBoolean());
        // The standard body is passed through JSON to get a dictionary, in which the "billboard"
        // entry can then be replaced.
        var body = (Dictionary<string, object>)System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, object>>(
            System.Text.Json.JsonSerializer.Serialize(World.Body(ws, lat, lon, "billboard")))!;
        body["billboard"] = new { submissionsOpen };
        var board = (await owner.Post("/api/objects", body)).Ok()["id"].GetString();
        Assert.Equal(submissionsOpen, (await member.Post($"/api/billboards/{board}/view", World.Fix(lat, lon))).Ok()["canSubmit"].GetBoolean());
    }

    [Theory]
    [InlineData("the operator withdraws it")]
    [InlineData("the owner hands over")]
    public async Task Public_things_stop_being_public_when_the_permission_goes(string how)
    {
        var owner = await _f.User();
        var heir = await _f.User();
        var stranger = await _f.User();
        var ws = await World.Workspace(owner);
        await World.Join(owner, ws, heir);
        var workspaces = _f.Service.Services.GetRequiredService<IWorkspaceStore>();
        // The permission has to be there before the public placement below; either way of losing
        // it is then tried on a thing that really was public.
        workspaces.SetPublicAllowed(ws, true);
        var (lat, lon) = ServiceFixture.At(9, 300);
        var id = await World.Place(owner, ws, lat, lon, visibility: "public");
        // Looks for this one thing by id, so other public things nearby make no difference.
        bool StrangerSees(Reply r) => r.Ok()["objects"].EnumerateArray().Any(o => o.GetProperty("id").GetString() == id);
        // Without this check first, the one after the change would also pass for a thing the
        // stranger could never see.
        Assert.True(StrangerSees(await stranger.Get("/api/nearby?" + Api.FixQuery(lat, lon))));

        // The operator's way goes straight to the store. The owner's way goes through the API and
        // never touches the permission itself, so the handover alone must end it.
        if (how == "the operator withdraws it") workspaces.SetPublicAllowed(ws, false);
        else (await owner.Post($"/api/workspaces/{ws}/transfer", new { accountId = heir.AccountId })).Ok();

        Assert.False(StrangerSees(await stranger.Get("/api/nearby?" + Api.FixQuery(lat, lon))));
        // The thing is not deleted: it falls back to "workspace" visibility and stays in its
        // creator's own list, even after the workspace has been handed over.
        Assert.Equal("workspace", (await owner.Get("/api/me/objects")).Ok().Body.EnumerateArray().Single(o => o.GetProperty("id").GetString() == id)
            .GetProperty("visibility").GetString());
    }
}
