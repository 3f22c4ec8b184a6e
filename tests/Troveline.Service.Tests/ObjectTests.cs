/*
 * Tests the life of a placed thing over HTTP: placing it, listing it, changing its visibility and
 * look, removing it and reporting it. Each test starts from Crew, which gives a fresh owner, a
 * joined member and their workspace, so /api/me/objects holds only what that test placed although
 * the host is shared. Refused placements are a table built by PlacementRefusals and sent by
 * Placement_refusals. Where a rule depends on the permission for public things, AllowPublic must
 * run before the request that needs it.
 */
using System.Text.Json;
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests;

public class ObjectTests : IClassFixture<ServiceFixture>
{
    private readonly ServiceFixture _f;

    public ObjectTests(ServiceFixture f) => _f = f;

    /// <summary>
    /// Sets the flag directly in the host's store, with no request involved. Until it is set, even
    /// an owner gets public_not_allowed.
    /// </summary>
    private void AllowPublic(string ws) =>
        ((Storage.IWorkspaceStore)_f.Service.Services.GetService(typeof(Storage.IWorkspaceStore))!).SetPublicAllowed(ws, true);

    /// <summary>
    /// The roles matter to the callers: owner created the workspace and member only joined it, so
    /// the same request can succeed for one and be refused for the other.
    /// </summary>
    private async Task<(Api Owner, Api Member, string Ws)> Crew()
    {
        var owner = await _f.User();
        var member = await _f.User();
        var ws = await World.Workspace(owner, "Crew");
        await World.Join(owner, ws, member);
        return (owner, member, ws);
    }

    [Fact]
    public async Task Placing_reports_other_things_within_five_metres()
    {
        var (owner, member, ws) = await Crew();
        var (lat, lon) = ServiceFixture.At(20, 30);
        // The spaces around the name are trimmed before it is stored, and the reply already shows
        // the trimmed name.
        var first = (await owner.Post("/api/objects", World.Body(ws, lat, lon, name: "  First  "))).Ok();
        Assert.Equal("First", first["name"].GetString());
        Assert.Equal("locker", first["type"].GetString());
        // The new thing does not count itself, so the first one reports 0.
        Assert.Equal(0, first["closeBy"].GetInt32());
        // Offset from the first thing, not from the fixture's point, so the two are 3 m apart. The
        // member's reply counts the owner's thing, so closeBy is not limited to one's own.
        var (lat2, lon2) = ServiceFixture.At(3, 0, lat, lon);
        Assert.Equal(1, (await member.Post("/api/objects", World.Body(ws, lat2, lon2))).Ok()["closeBy"].GetInt32());
    }

    /// <summary>
    /// Static test data cannot reach the fixture, so no workspace exists when the rows are built.
    /// The bodies carry the text WS as workspace id, and the test swaps in the id of its own crew.
    /// </summary>
    public static TheoryData<string, object, int, string> PlacementRefusals()
    {
        var (lat, lon) = ServiceFixture.At(40, 120);
        // Passes an accepted body through JSON into a dictionary, so that a row can replace or
        // remove single keys or give a value the wrong type. Untouched nested values survive as
        // JSON elements and are written out again unchanged.
        object Locker(Func<Dictionary<string, object?>, Dictionary<string, object?>> change)
        {
            var json = JsonSerializer.Serialize(World.Body("WS", lat, lon));
            var d = JsonSerializer.Deserialize<Dictionary<string, object?>>(json)!;
            return change(d);
        }
        // Rows depart from an accepted body in one respect, so the expected code names that one
        // rule. The same public placement gives owner_only to a member and public_not_allowed to
        // an owner, which shows that the role is judged before the workspace's permission. A
        // latitude sent as text is a bad_fix, not a bad_request.
        return new()
        {
            { "member", Locker(d => { d["type"] = "billboard"; d.Remove("locker"); return d; }), 403, "owner_only" },
            { "member", Locker(d => { d["visibility"] = "public"; return d; }), 403, "owner_only" },
            { "owner", Locker(d => { d["visibility"] = "public"; return d; }), 403, "public_not_allowed" },
            { "owner", Locker(d => { d["workspaceId"] = "elsewhere"; return d; }), 403, "not_member" },
            { "owner", Locker(d => { d["type"] = "kiosk"; return d; }), 400, "bad_request" },
            { "owner", Locker(d => { d["name"] = "   "; return d; }), 400, "bad_request" },
            { "owner", Locker(d => { d["name"] = new string('n', 61); return d; }), 400, "bad_request" },
            { "owner", Locker(d => { d["heightM"] = 10.2; return d; }), 400, "bad_request" },
            { "owner", Locker(d => { d["locationMode"] = "secret"; return d; }), 400, "bad_request" },
            { "owner", Locker(d => { d["locker"] = new { code = "12a4", othersCanAdd = false }; return d; }), 400, "bad_request" },
            { "owner", Locker(d => { d.Remove("locker"); return d; }), 400, "bad_request" },
            { "owner", Locker(d => { d["appearance"] = new { shape = "rocket" }; return d; }), 400, "bad_request" },
            { "owner", Locker(d => { d["accuracyM"] = 25.1; return d; }), 403, "poor_accuracy" },
            { "owner", Locker(d => { d["mock"] = true; return d; }), 403, "mock_location" },
            { "owner", Locker(d => { d["lat"] = "48.1"; return d; }), 400, "bad_fix" },
        };
    }

    [Theory]
    [MemberData(nameof(PlacementRefusals))]
    public async Task Placement_refusals(string who, object body, int status, string error)
    {
        var (owner, member, ws) = await Crew();
        // The quotes are part of the search, so only a whole value WS is replaced. The row with
        // workspace id "elsewhere" keeps it and so meets not_member.
        var json = JsonSerializer.Serialize(body).Replace("\"WS\"", "\"" + ws + "\"");
        // Sent as ready JSON text, so a latitude in quotes or a missing key reaches the service
        // exactly as the row has it.
        var r = await (who == "owner" ? owner : member).Raw(HttpMethod.Post, "/api/objects", json);
        r.Fails(status, error);
        Assert.Equal(0, (await owner.Get("/api/me/objects")).Ok().Body.GetArrayLength());
    }

    [Fact]
    public async Task Public_placement_needs_permission_and_a_remembered_location()
    {
        var (owner, _, ws) = await Crew();
        AllowPublic(ws);
        // With permission given, the hidden placement is still refused, since a public thing needs
        // a saved location. An accuracy of exactly 25.0 passes here, while 25.1 is refused in the
        // table above: the limit is inclusive.
        var (lat, lon) = ServiceFixture.At(25, 300);
        (await owner.Post("/api/objects", World.Body(ws, lat, lon, visibility: "public", locationMode: "hidden"))).Fails(400, "bad_request");
        (await owner.Post("/api/objects", World.Body(ws, lat, lon, visibility: "public", acc: 25.0))).Ok();
        (await owner.Post("/api/objects", World.Body(ws, lat, lon, type: "billboard", visibility: "public"))).Ok();
    }

    [Fact]
    public async Task My_objects_lists_own_things_and_keeps_hidden_positions_out()
    {
        var (owner, member, ws) = await Crew();
        var (lat, lon) = ServiceFixture.At(15, 60);
        var hidden = await World.Place(member, ws, lat, lon, locationMode: "hidden", name: "Secret");
        // Gives the two things different creation times, so that the newest-first order checked
        // below is certain.
        _f.Clock.Advance(TimeSpan.FromSeconds(1));
        var saved = await World.Place(member, ws, lat, lon, name: "Plain");
        // Placed by the owner in the same workspace and spot; it must not appear, because the list
        // goes by creator and not by workspace.
        await World.Place(owner, ws, lat, lon, name: "Not mine");

        var list = (await member.Get("/api/me/objects")).Ok().Body.EnumerateArray().ToList();
        Assert.Equal([saved, hidden], list.Select(o => o.GetProperty("id").GetString()));
        var h = list[1];
        Assert.Equal("hidden", h.GetProperty("locationMode").GetString());
        // Even the creator gets no position for a hidden thing. The fields are present but null,
        // so a client can tell withheld from missing.
        Assert.Equal(JsonValueKind.Null, h.GetProperty("lat").ValueKind);
        Assert.Equal(JsonValueKind.Null, h.GetProperty("lon").ValueKind);
        Assert.Equal("Crew", h.GetProperty("workspaceName").GetString());
        Assert.Equal("gps", h.GetProperty("placement").GetString());
        Assert.Equal(0, h.GetProperty("itemCount").GetInt64());
        // Still null after the placement, so placing a thing does not by itself count as an event.
        Assert.Equal(JsonValueKind.Null, h.GetProperty("lastEventAt").ValueKind);
        Assert.Equal(lat, list[0].GetProperty("lat").GetDouble(), 9);

        (await owner.Post($"/api/lockers/{saved}/open", World.Open(lat, lon, "0000"))).Fails(403, "wrong_code");
        // The owner's wrong code on the member's locker shows up in the member's list, as one
        // failure and a time for the last event.
        var after = (await member.Get("/api/me/objects")).Ok().Body[0];
        Assert.Equal(1, after.GetProperty("failures7d").GetInt64());
        Assert.False(string.IsNullOrEmpty(after.GetProperty("lastEventAt").GetString()));
    }

    [Fact]
    public async Task Visibility_changes_follow_who_may_make_things_public()
    {
        var (owner, member, ws) = await Crew();
        var (lat, lon) = ServiceFixture.At(12, 10);
        // The member makes this thing personal first, yet the owner's later changes still reach
        // it: an owner's right to change visibility does not depend on being able to see the
        // thing.
        var thing = await World.Place(member, ws, lat, lon);
        var hidden = await World.Place(owner, ws, lat, lon, locationMode: "hidden");

        (await member.Patch($"/api/objects/{thing}", new { visibility = "personal" })).Ok();
        (await member.Patch($"/api/objects/{thing}", new { visibility = "public" })).Fails(403, "owner_only");
        (await owner.Patch($"/api/objects/{thing}", new { visibility = "public" })).Fails(403, "public_not_allowed");
        // From here on the permission exists, so each refusal comes from the request or the thing
        // itself: a hidden thing cannot become public, and an unknown word or an empty change is a
        // bad_request. Asking for public twice succeeds both times.
        AllowPublic(ws);
        (await owner.Patch($"/api/objects/{hidden}", new { visibility = "public" })).Fails(400, "bad_request");
        (await owner.Patch($"/api/objects/{thing}", new { visibility = "public" })).Ok();
        (await owner.Patch($"/api/objects/{thing}", new { visibility = "public" })).Ok();
        (await owner.Patch($"/api/objects/{thing}", new { visibility = "everyone" })).Fails(400, "bad_request");
        (await owner.Patch($"/api/objects/{thing}", new { })).Fails(400, "bad_request");
        // Read after the two refused changes, so it also shows that they left the stored value
        // alone.
        Assert.Equal("public", (await member.Get("/api/me/objects")).Ok().Body[0].GetProperty("visibility").GetString());
    }

    [Fact]
    public async Task Looks_are_stored_from_the_catalog_only()
    {
        var (owner, member, ws) = await Crew();
        var (lat, lon) = ServiceFixture.At(8, 200);
        var locker = await World.Place(member, ws, lat, lon);
        var board = await World.Place(owner, ws, lat, lon, type: "billboard");
        // Sets every look field used here, to show which of them each type keeps. The owner may
        // not apply it to the member's locker, and "Pod" is refused where "pod" passes, so catalog
        // names are case-sensitive.
        var look = new { shape = "pod", size = "l", finish = "kente", color = "gold", trim = "navy", hinge = "right" };

        (await owner.Patch($"/api/objects/{locker}", new { appearance = look })).Fails(403, "not_allowed");
        (await member.Patch($"/api/objects/{locker}", new { appearance = new { shape = "Pod" } })).Fails(400, "bad_request");
        (await member.Patch($"/api/objects/{locker}", new { appearance = look })).Ok();
        (await owner.Patch($"/api/objects/{board}", new { appearance = look })).Ok();

        var mine = (await member.Get("/api/me/objects")).Ok().Body[0].GetProperty("appearance");
        Assert.Equal("kente", mine.GetProperty("finish").GetString());
        var boardLook = (await owner.Get("/api/me/objects")).Ok().Body.EnumerateArray()
            .Single(o => o.GetProperty("id").GetString() == board).GetProperty("appearance");
        // A billboard accepts the same look but stores only the size and drops the rest without an
        // error. Comparing the raw text makes any extra stored field fail the test.
        Assert.Equal("""{"size":"l"}""", boardLook.GetRawText());
    }

    [Fact]
    public async Task Removal_is_logged_by_who_removed_it_and_the_log_stays_readable()
    {
        var (owner, member, ws) = await Crew();
        var (lat, lon) = ServiceFixture.At(18, 100);
        // Both things belong to the member, so only the account that deletes them differs, and
        // that decides between by_owner and by_creator in the log. Deleting one a second time
        // gives 404.
        var byOwner = await World.Place(member, ws, lat, lon);
        var byCreator = await World.Place(member, ws, lat, lon);

        (await owner.Delete($"/api/objects/{byOwner}")).Ok();
        (await member.Delete($"/api/objects/{byCreator}")).Ok();
        (await member.Delete($"/api/objects/{byCreator}")).Fails(404, "not_found");

        // The creator can still read the log of a thing someone else removed, while the list, the
        // nearby search and opening below treat it as gone.
        var log = (await member.Get($"/api/me/objects/{byOwner}/log?limit=50")).Ok();
        Assert.False(string.IsNullOrEmpty(log["removedAt"].GetString()));
        var e = log["events"][0];
        Assert.Equal(("remove", "success", "by_owner"), (e.GetProperty("action").GetString(), e.GetProperty("outcome").GetString(), e.GetProperty("reason").GetString()));
        Assert.Equal(JsonValueKind.Null, e.GetProperty("itemId").ValueKind);
        Assert.Equal("by_creator", (await member.Get($"/api/me/objects/{byCreator}/log?limit=50")).Ok()["events"][0].GetProperty("reason").GetString());

        Assert.Equal(0, (await member.Get("/api/me/objects")).Ok().Body.GetArrayLength());
        var near = (await member.Get("/api/nearby?" + Api.FixQuery(lat, lon))).Ok()["objects"].EnumerateArray();
        // The pattern skips null ids and binds the others, so each listed id is compared with both
        // removed things.
        Assert.DoesNotContain(near, o => o.GetProperty("id").GetString() is { } id && (id == byOwner || id == byCreator));
        (await member.Post($"/api/lockers/{byOwner}/open", World.Open(lat, lon, "1234"))).Fails(404, "not_found");
    }

    [Fact]
    public async Task Reports_need_a_known_reason_and_a_thing_the_reporter_can_see()
    {
        var (owner, member, ws) = await Crew();
        // The last two refusals differ in kind: 501 characters of note fail although the reason is
        // known, and an account outside the workspace gets 404 rather than 403, the same answer as
        // for a removed thing.
        var (lat, lon) = ServiceFixture.At(9, 10);
        var thing = await World.Place(owner, ws, lat, lon);
        (await member.Post($"/api/objects/{thing}/report", new { reason = "spam", note = "" })).Ok();
        (await member.Post($"/api/objects/{thing}/report", new { reason = "boring", note = "" })).Fails(400, "bad_request");
        (await member.Post($"/api/objects/{thing}/report", new { reason = "other", note = new string('x', 501) })).Fails(400, "bad_request");
        (await (await _f.User()).Post($"/api/objects/{thing}/report", new { reason = "spam", note = "" })).Fails(404, "not_found");
        var reports = (Storage.IReportStore)_f.Service.Services.GetService(typeof(Storage.IReportStore))!;
        // Looks for the report among the open ones instead of comparing the whole list, because
        // the store belongs to the shared host.
        Assert.Contains(reports.Open(1000), r => r.ObjectId == thing && r.Reason == "spam");
    }
}
