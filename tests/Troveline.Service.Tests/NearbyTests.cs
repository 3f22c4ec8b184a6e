/*
 * Asks a running service what lies near a point over GET /api/nearby, and checks which things are
 * listed, in what order, with which fields, and which fixes are refused. The tests share one
 * service and one clock through the fixture. Most set things out by distance and bearing from the
 * fixture's base point, ask from that same point, and read the "objects" array through Objects.
 * Tests that follow particular things pick them out by id, so other entries in the list do not
 * matter.
 */
using System.Text.Json;
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests;

public class NearbyTests : IClassFixture<ServiceFixture>
{
    private readonly ServiceFixture _f;

    public NearbyTests(ServiceFixture f) => _f = f;

    /// <summary>
    /// Ok() comes first, so a refused request shows up there and not as a missing "objects" key.
    /// The list is built at once because callers index it.
    /// </summary>
    private static List<JsonElement> Objects(Reply r) => r.Ok()["objects"].EnumerateArray().ToList();

    /// <summary>Places with the clock moved on, so one person setting things 160 m apart is no "jump".</summary>
    private async Task<string> PlaceAt(Api who, string ws, double distanceM, double bearing = 0, string mode = "saved", string name = "Thing")
    {
        // Has to come before the placement, whose fix is judged by the time since the person's
        // last one. Going from 153 m south to 45 m north is 198 m, which in 300 s is under 1 m/s.
        _f.Clock.Advance(TimeSpan.FromMinutes(5));
        var (lat, lon) = ServiceFixture.At(distanceM, bearing);
        return await World.Place(who, ws, lat, lon, locationMode: mode, name: name);
    }

    [Fact]
    public async Task Lists_things_within_150_m_and_hidden_ones_within_50_m_nearest_first()
    {
        var owner = await _f.User();
        var ws = await World.Workspace(owner, "Radius crew");
        // The distances sit on either side of each limit: 148 and 153 m around 150 for saved
        // things, 45 and 55 m around 50 for hidden ones. They are not placed in order of distance,
        // so a list in order of placement (10, 148, 45) would fail the check below.
        var near = await PlaceAt(owner, ws, 10, 90);
        var far = await PlaceAt(owner, ws, 148, 180);
        await PlaceAt(owner, ws, 153, 180);
        var hiddenNear = await PlaceAt(owner, ws, 45, 0, "hidden");
        await PlaceAt(owner, ws, 55, 0, "hidden");

        var list = Objects(await owner.Get("/api/nearby?" + Api.FixQuery(ServiceFixture.Lat, ServiceFixture.Lon)));
        // Comparing the whole sequence also proves that the things at 153 m and 55 m are absent.
        Assert.Equal([near, hiddenNear, far], list.Select(o => o.GetProperty("id").GetString()));
        Assert.InRange(list[0].GetProperty("distanceM").GetDouble(), 9.9, 10.1);
        Assert.InRange(list[0].GetProperty("bearingDeg").GetDouble(), 89.5, 90.5);
        Assert.True(list[1].GetProperty("hidden").GetBoolean());
        Assert.Equal("Radius crew", list[0].GetProperty("workspaceName").GetString());
        Assert.True(list[0].GetProperty("mine").GetBoolean());
        Assert.True(list[0].GetProperty("member").GetBoolean());
        Assert.Equal("workspace", list[0].GetProperty("visibility").GetString());
        Assert.Equal("safe", list[0].GetProperty("appearance").GetProperty("shape").GetString());
        // GetProperty throws on an absent key, so the reply must carry "precise" as an explicit
        // null.
        Assert.Equal(JsonValueKind.Null, list[0].GetProperty("precise").ValueKind);
        // The radii stand beside "objects" at the top of the reply. The 30 m is the limit the
        // engageable rows below are worked out against.
        var reply = await owner.Get("/api/nearby?" + Api.FixQuery(ServiceFixture.Lat, ServiceFixture.Lon));
        Assert.Equal(150, reply["radiusM"].GetDouble());
        Assert.Equal(30, reply["engageRadiusM"].GetDouble());
    }

    /// <summary>
    /// The second row misses by a hair: 35.1 - 5 = 30.1. The last two stand only 10 m away, so
    /// distance cannot be what makes them false.
    /// </summary>
    [Theory]
    [InlineData(34.9, 5, false, true)]   // 34.9 - 5 <= 30
    [InlineData(35.1, 5, false, false)]
    [InlineData(50, 25, false, true)]    // accuracy counts up to 25 m
    [InlineData(10, 25.1, false, false)] // too poor a fix to open anything
    [InlineData(10, 5, true, false)]     // mock: listed, never engageable
    public async Task Engageable_agrees_with_what_opening_accepts(double distanceM, double acc, bool mock, bool engageable)
    {
        var owner = await _f.User();
        var ws = await World.Workspace(owner);
        var id = await PlaceAt(owner, ws, distanceM, 270);
        // Single throws if the thing is missing, so the rows with false also prove that it is
        // still listed.
        var o = Objects(await owner.Get("/api/nearby?" + Api.FixQuery(ServiceFixture.Lat, ServiceFixture.Lon, acc, mock)))
            .Single(x => x.GetProperty("id").GetString() == id);
        Assert.Equal(engageable, o.GetProperty("engageable").GetBoolean());
    }

    [Fact]
    public async Task Things_at_one_spot_share_a_cluster_number()
    {
        var owner = await _f.User();
        var ws = await World.Workspace(owner);
        var a = await PlaceAt(owner, ws, 100, 45);
        var b = await PlaceAt(owner, ws, 103, 45);
        var c = await PlaceAt(owner, ws, 106, 45); // 6 m from a, 3 m from b: joined through b
        // Its nearest neighbour is c, 14 m away, so the chain that joins a, b and c does not reach
        // it.
        var d = await PlaceAt(owner, ws, 120, 45);
        // Only equality between the numbers is checked, not their values. An id missing from the
        // reply fails at the lookups below, because the dictionary has no such key.
        var list = Objects(await owner.Get("/api/nearby?" + Api.FixQuery(ServiceFixture.Lat, ServiceFixture.Lon)))
            .Where(o => new[] { a, b, c, d }.Contains(o.GetProperty("id").GetString()))
            .ToDictionary(o => o.GetProperty("id").GetString()!, o => o.GetProperty("cluster").GetInt32());
        Assert.Equal(list[a], list[b]);
        Assert.Equal(list[a], list[c]);
        Assert.NotEqual(list[a], list[d]);
    }

    /// <summary>
    /// Each row breaks one thing: a missing latitude, a latitude over 90, a longitude under -180,
    /// text for a number, an accuracy of zero, NaN, a mock flag that is neither true nor false, and
    /// a decimal comma. They share one error code.
    /// </summary>
    [Theory]
    [InlineData("lon=11.5&acc=5&mock=false")]
    [InlineData("lat=91&lon=11.5&acc=5&mock=false")]
    [InlineData("lat=48&lon=-180.5&acc=5&mock=false")]
    [InlineData("lat=abc&lon=11.5&acc=5&mock=false")]
    [InlineData("lat=48&lon=11.5&acc=0&mock=false")]
    [InlineData("lat=NaN&lon=11.5&acc=5&mock=false")]
    [InlineData("lat=48&lon=11.5&acc=5&mock=maybe")]
    [InlineData("lat=48,1&lon=11.5&acc=5&mock=false")]
    public async Task Bad_fixes_are_bad_fix(string query) =>
        (await (await _f.User()).Get("/api/nearby?" + query)).Fails(400, "bad_fix");

    /// <summary>
    /// Exponent notation has to parse, and neither a very poor accuracy nor the mock flag is a
    /// reason to refuse the listing. Accuracy and mock only decide whether a thing can be opened.
    /// </summary>
    [Theory]
    [InlineData("lat=1E-05&lon=-2.5E-06&acc=3.700000047683716&mock=false")]
    [InlineData("lat=48.137154&lon=11.576124&acc=999&mock=true")]
    [InlineData("lat=48.137154&lon=11.576124&acc=1E+16&mock=false")] // "+" unescaped reads as a space
    public async Task Odd_but_valid_fixes_are_accepted(string query) =>
        (await (await _f.User()).Get("/api/nearby?" + query)).Ok();

    // A hidden thing's place and pose come out of its seal; its columns hold only its cell.
    [Theory]
    [InlineData("saved")]
    [InlineData("hidden")]
    public async Task Precise_placements_come_back_with_their_pose(string locationMode)
    {
        var owner = await _f.User();
        var ws = await World.Workspace(owner);
        // 20 m lies inside the 50 m limit for hidden things, so both modes are listed and the same
        // checks serve for both.
        var (lat, lon) = ServiceFixture.At(20, 10);
        _f.Clock.Advance(TimeSpan.FromMinutes(5));
        var id = (await owner.Post("/api/objects", new
        {
            lat, lon, accuracyM = 1.5, mock = false,
            precise = new { altitudeM = 512.25, headingDeg = 370.0, accuracyM = 1.5 },
            workspaceId = ws, type = "locker", name = "Pinned", heightM = 1.2, gpsAltM = 515.0,
            locationMode, visibility = "workspace", appearance = (object?)null, locker = new { code = "9999", othersCanAdd = false },
        })).Ok()["id"].GetString();
        var o = Objects(await owner.Get("/api/nearby?" + Api.FixQuery(ServiceFixture.Lat, ServiceFixture.Lon)))
            .Single(x => x.GetProperty("id").GetString() == id);
        Assert.Equal(locationMode == "hidden", o.GetProperty("hidden").GetBoolean());
        // Nine decimals of a degree are about 0.1 mm, so a hidden thing must come back at its
        // exact place and not at the middle of its cell.
        Assert.Equal(lat, o.GetProperty("lat").GetDouble(), 9);
        Assert.Equal(lon, o.GetProperty("lon").GetDouble(), 9);
        Assert.Equal(20, o.GetProperty("distanceM").GetDouble(), 1);
        Assert.Equal(1.5, o.GetProperty("accuracyM").GetDouble());
        // The altitude must be the 512.25 sent inside "precise", not the 515 sent as gpsAltM.
        Assert.Equal(512.25, o.GetProperty("precise").GetProperty("altitudeM").GetDouble());
        // The heading was sent as 370 and comes back within one turn: 370 - 360 = 10.
        Assert.Equal(10, o.GetProperty("precise").GetProperty("headingDeg").GetDouble(), 6);
        Assert.Equal(1.2, o.GetProperty("heightM").GetDouble(), 6);
        Assert.Equal(JsonValueKind.Null, o.GetProperty("appearance").ValueKind);
    }

    /// <summary>
    /// The permission for public things is set on the workspace through the service's own store,
    /// before the public placement that relies on it. The stranger never joins, so the thing's
    /// visibility is the only reason for it to be listed.
    /// </summary>
    [Fact]
    public async Task Public_things_reach_accounts_in_no_workspace()
    {
        var owner = await _f.User();
        var ws = await World.Workspace(owner);
        ((Storage.IWorkspaceStore)_f.Service.Services.GetService(typeof(Storage.IWorkspaceStore))!).SetPublicAllowed(ws, true);
        var (lat, lon) = ServiceFixture.At(30, 200);
        _f.Clock.Advance(TimeSpan.FromMinutes(5));
        var id = await World.Place(owner, ws, lat, lon, visibility: "public");
        var stranger = await _f.User();
        var o = Objects(await stranger.Get("/api/nearby?" + Api.FixQuery(ServiceFixture.Lat, ServiceFixture.Lon)))
            .Single(x => x.GetProperty("id").GetString() == id);
        Assert.False(o.GetProperty("member").GetBoolean());
        Assert.False(o.GetProperty("mine").GetBoolean());
        Assert.Equal("public", o.GetProperty("visibility").GetString());
    }
}
