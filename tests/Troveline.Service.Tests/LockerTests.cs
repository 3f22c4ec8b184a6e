/*
 * Opens lockers over HTTP and checks who gets in, from where, after how many wrong codes and for
 * how long. Most tests build a LockerScene, post attempts from its position or near it, move the
 * clock and, where the record matters, read the creator's log with Log. The fixture and its clock
 * are shared by the tests of the class, so each makes new accounts and lockers to keep failures
 * counted in one from reaching another.
 */
using System.Text.Json;
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests;

/// <summary>
/// xUnit creates one Host for the class and a new instance of the class for each test, so the clock
/// and the stored data carry over from test to test while fields do not.
/// </summary>
public class LockerTests : IClassFixture<LockerTests.Host>
{
    /// <summary>Low limits so the throttle sequences stay short.</summary>
    public sealed class Host : ServiceFixture
    {
        /// <summary>
        /// The locker's limit must stay above the person's, or the locker would rest before one
        /// person could be throttled. With 3 and 6, two people who fill their allowances also fill
        /// the locker's.
        /// </summary>
        protected override void Configure(ServiceOptions o)
        {
            o.Limits.WrongCodesPerPerson = 3;
            o.Limits.WrongCodesPerLocker = 6;
        }
    }

    private readonly Host _f;

    public LockerTests(Host f) => _f = f;

    /// <summary>
    /// Lat and Lon are the locker's own position, so an attempt sent from there is at distance
    /// zero.
    /// </summary>
    private sealed record Scene(Api Owner, Api Member, string Ws, string Locker, double Lat, double Lon);

    /// <summary>
    /// The owner creates the workspace and the locker, and the member joins with no rights over the
    /// locker. The code is 4321; tests that need a wrong one use other digits.
    /// </summary>
    private async Task<Scene> LockerScene(bool othersCanAdd = false)
    {
        var owner = await _f.User();
        var member = await _f.User();
        var ws = await World.Workspace(owner);
        await World.Join(owner, ws, member);
        var (lat, lon) = ServiceFixture.At(5, 90);
        var id = await World.Place(owner, ws, lat, lon, code: "4321", othersCanAdd: othersCanAdd);
        return new Scene(owner, member, ws, id, lat, lon);
    }

    /// <summary>
    /// Reads a locker's events as its creator, at most 50 of them. The newest comes first, which is
    /// why tests look at index 0 for the attempt just made.
    /// </summary>
    private static async Task<List<(string Action, string Outcome, string? Reason)>> Log(Api creator, string id)
    {
        var r = (await creator.Get($"/api/me/objects/{id}/log?limit=50")).Ok();
        // A reason of JSON null becomes a C# null, so whole tuples can be compared with an
        // expected one.
        return r["events"].EnumerateArray().Select(e => (e.GetProperty("action").GetString()!, e.GetProperty("outcome").GetString()!,
            e.GetProperty("reason").ValueKind == JsonValueKind.Null ? null : e.GetProperty("reason").GetString())).ToList();
    }

    [Fact]
    public async Task Right_code_opens_with_a_session_and_the_callers_rights()
    {
        var s = await LockerScene();
        var r = (await s.Member.Post($"/api/lockers/{s.Locker}/open", World.Open(s.Lat, s.Lon, "4321"))).Ok();
        Assert.True(r["session"].GetString()!.Length >= 22);
        var expires = DateTimeOffset.Parse(r["expiresAt"].GetString()!);
        // The test clock moves only when advanced, so the ten minutes can be compared exactly.
        Assert.Equal(_f.Clock.GetUtcNow().AddMinutes(10), expires);
        Assert.Equal(0, r["items"].GetArrayLength());
        // The locker was made without othersCanAdd, so the member may open it but not add to it,
        // while the creator below may do both.
        Assert.False(r["canAdd"].GetBoolean());
        Assert.False(r["mine"].GetBoolean());
        Assert.Equal("member", r["role"].GetString());
        Assert.Equal("workspace", r["visibility"].GetString());
        Assert.Equal("safe", r["appearance"].GetProperty("shape").GetString());

        var mine = (await s.Owner.Post($"/api/lockers/{s.Locker}/open", World.Open(s.Lat, s.Lon, "4321"))).Ok();
        Assert.True(mine["canAdd"].GetBoolean());
        Assert.Equal("owner", mine["role"].GetString());

        // A second locker with the flag set shows that the flag, and not the role, gives a member
        // the right to add.
        var open = await LockerScene(othersCanAdd: true);
        Assert.True((await open.Member.Post($"/api/lockers/{open.Locker}/open", World.Open(open.Lat, open.Lon, "4321"))).Ok()["canAdd"].GetBoolean());
    }

    /// <summary>
    /// The rows sit close to the limits: an accuracy of 25.0 m passes and 25.1 m does not, and 36 m
    /// is just too far away. An accuracy of 999 m is answered as a bad request and not as a
    /// refusal.
    /// </summary>
    [Theory]
    [InlineData(25.0, false, 0, 200, null)]
    [InlineData(25.1, false, 0, 403, "poor_accuracy")]
    [InlineData(5, true, 0, 403, "mock_location")]
    [InlineData(999, false, 0, 400, "bad_fix")]
    [InlineData(5, false, 36, 403, "too_far")]
    public async Task Location_rules_for_opening(double acc, bool mock, double offsetM, int status, string? error)
    {
        var s = await LockerScene();
        _f.Clock.Advance(TimeSpan.FromMinutes(11)); // no recent fix: nothing here is a jump
        // Measures the offset from the locker itself, not from the fixture's base point.
        var (lat, lon) = ServiceFixture.At(offsetM, 90, s.Lat, s.Lon);
        var r = await s.Member.Post($"/api/lockers/{s.Locker}/open", World.Open(lat, lon, "4321", acc, mock));
        if (error is null) r.Ok();
        else r.Fails(status, error);
        if (error == "too_far") Assert.InRange(r["detail"].GetProperty("distanceM").GetDouble(), 35.9, 36.1);
        // A refusal appears in the log with the error as both outcome and reason; a success has no
        // reason.
        var expected = error is null ? ("open_locker", "success", (string?)null) : ("open_locker", error, error);
        // Refused attempts are logged too, even the one whose fix is rejected as bad.
        Assert.Equal(expected, (await Log(s.Owner, s.Locker))[0]);
    }

    /// <summary>
    /// Both distances are too far to open. At 36 m the answer says how far, but at 80 m it must
    /// not, since distances from a few spots would be enough to work out the hidden position.
    /// </summary>
    [Theory]
    [InlineData(36, true)]
    [InlineData(80, false)]
    public async Task A_hidden_locker_tells_its_distance_only_within_about_50_m(double offsetM, bool told)
    {
        var owner = await _f.User();
        var ws = await World.Workspace(owner);
        var (lat, lon) = ServiceFixture.At(5, 180);
        var id = await World.Place(owner, ws, lat, lon, locationMode: "hidden");
        _f.Clock.Advance(TimeSpan.FromMinutes(11));
        var (fLat, fLon) = ServiceFixture.At(offsetM, 90, lat, lon);
        var r = (await owner.Post($"/api/lockers/{id}/open", World.Open(fLat, fLon, "1234"))).Fails(403, "too_far");
        Assert.Equal(told, r["detail"].ValueKind == JsonValueKind.Object);
        // The text has to keep quiet as well as the detail, so the rounded distance, such as "36
        // m", is looked for in the message.
        Assert.Equal(told, r["message"].GetString()!.Contains($"{offsetM:0} m"));
    }

    /// <summary>
    /// The far attempt is refused as too far, yet its fix still becomes the reference that the next
    /// one is judged by.
    /// </summary>
    [Fact]
    public async Task A_sudden_jump_is_implausible_until_the_new_place_settles()
    {
        var s = await LockerScene();
        var traveller = s.Member;
        _f.Clock.Advance(TimeSpan.FromMinutes(11));
        var (farLat, farLon) = ServiceFixture.At(3000, 0, s.Lat, s.Lon);
        (await traveller.Post($"/api/lockers/{s.Locker}/open", World.Open(farLat, farLon, "4321"))).Fails(403, "too_far");
        _f.Clock.Advance(TimeSpan.FromSeconds(20));
        // 3 km in 20 s is 150 m/s.
        (await traveller.Post($"/api/lockers/{s.Locker}/open", World.Open(s.Lat, s.Lon, "4321"))).Fails(403, "implausible_location");
        // Two minutes later the very same position is accepted, with no other fix sent in between.
        _f.Clock.Advance(TimeSpan.FromMinutes(2));
        (await traveller.Post($"/api/lockers/{s.Locker}/open", World.Open(s.Lat, s.Lon, "4321"))).Ok();
    }

    // Wrong codes spread over the counting window until the allowance is full; then, once the oldest of them has left
    // the window, one more guess: a full allowance starts a block of a whole window, not a slot per aged-out failure.
    [Theory]
    [InlineData("one person", 3, 5, 15, "throttled")]       // the person's allowance: 3 in 15 min, then 15 min blocked
    [InlineData("many people", 6, 10, 60, "locker_cooldown")] // the locker's: 6 in an hour, then it rests for an hour
    public async Task A_full_wrong_code_allowance_blocks_for_a_whole_window_not_until_the_oldest_failure_ages_out(
        string who, int limit, int everyMinutes, int windowMinutes, string refusal)
    {
        var s = await LockerScene();
        var people = new List<Api> { s.Member };
        if (who == "many people")
        {
            // Adds three people to the member. The first three of the four do the guessing, and
            // the last makes no wrong guess before the check, so a refusal of that person can only
            // come from the locker.
            for (var i = 0; i < 3; i++) people.Add(await _f.User());
            // Skips the member, who joined when the scene was made.
            await World.Join(s.Owner, s.Ws, [.. people.Skip(1)]);
        }
        // Each of several people guesses at most twice, 30 min apart: none of them fills a person's allowance.
        Api Guesser(int i) => who == "one person" ? people[0] : people[i % 3];
        for (var i = 0; i < limit; i++)
        {
            // No wait before the first guess, so the guesses span limit - 1 gaps.
            if (i > 0) _f.Clock.Advance(TimeSpan.FromMinutes(everyMinutes));
            (await Guesser(i).Post($"/api/lockers/{s.Locker}/open", World.Open(s.Lat, s.Lon, "900" + i))).Fails(403, "wrong_code");
        }

        // 2 gaps of 5 minutes make 10 for one person; 5 gaps of 10 make 50 for many.
        var sinceFirst = (limit - 1) * everyMinutes;
        // Moves to one minute past the window of the first failure: minute 16 for one person and
        // minute 61 for many. The latest failure is then only 6 or 11 minutes old, so the block
        // must still hold, for the right code too.
        _f.Clock.Advance(TimeSpan.FromMinutes(windowMinutes - sinceFirst + 1));
        var next = who == "one person" ? people[0] : people[3];
        (await next.Post($"/api/lockers/{s.Locker}/open", World.Open(s.Lat, s.Lon, "9999"))).Fails(429, refusal);
        (await next.Post($"/api/lockers/{s.Locker}/open", World.Open(s.Lat, s.Lon, "4321"))).Fails(429, refusal);

        // Now one minute more than a whole window has passed since the last wrong code, at minute
        // 26 or 111. The attempts refused in between must not have prolonged the block, or this
        // would still fail.
        _f.Clock.Advance(TimeSpan.FromMinutes(sinceFirst));
        (await next.Post($"/api/lockers/{s.Locker}/open", World.Open(s.Lat, s.Lon, "4321"))).Ok();
    }

    /// <summary>
    /// After one wrong code, owner and member open the locker four times each. Were successes
    /// counted, the member would pass the limit of 3 and the locker its limit of 6.
    /// </summary>
    [Fact]
    public async Task Right_codes_take_nothing_from_the_wrong_code_allowances()
    {
        var s = await LockerScene();
        (await s.Member.Post($"/api/lockers/{s.Locker}/open", World.Open(s.Lat, s.Lon, "0000"))).Fails(403, "wrong_code");
        // More right openings than either allowance holds (3 a person, 6 the locker).
        for (var i = 0; i < 8; i++)
            (await (i % 2 == 0 ? s.Owner : s.Member).Post($"/api/lockers/{s.Locker}/open", World.Open(s.Lat, s.Lon, "4321"))).Ok();
    }

    [Fact]
    public async Task Wrong_codes_throttle_the_person_then_rest_the_locker()
    {
        var s = await LockerScene();
        // The third person never enters a wrong code, so the later refusal shows that the whole
        // locker rests.
        var guessers = new[] { s.Member, await _f.User(), await _f.User() };
        await World.Join(s.Owner, s.Ws, guessers[1], guessers[2]);

        for (var i = 0; i < 3; i++)
            (await guessers[0].Post($"/api/lockers/{s.Locker}/open", World.Open(s.Lat, s.Lon, "000" + i))).Fails(403, "wrong_code");
        // Blocked even with the right code; others are not.
        (await guessers[0].Post($"/api/lockers/{s.Locker}/open", World.Open(s.Lat, s.Lon, "4321"))).Fails(429, "throttled");
        (await s.Owner.Post($"/api/lockers/{s.Locker}/open", World.Open(s.Lat, s.Lon, "4321"))).Ok();

        // Three more wrong codes bring the locker to six. The throttled attempt and the owner's
        // right code in between don't count towards it.
        for (var i = 0; i < 3; i++)
            (await guessers[1].Post($"/api/lockers/{s.Locker}/open", World.Open(s.Lat, s.Lon, "111" + i))).Fails(403, "wrong_code");
        // Six wrong codes from anyone: the locker rests, for its creator too.
        (await s.Owner.Post($"/api/lockers/{s.Locker}/open", World.Open(s.Lat, s.Lon, "4321"))).Fails(429, "locker_cooldown");
        (await guessers[2].Post($"/api/lockers/{s.Locker}/open", World.Open(s.Lat, s.Lon, "4321"))).Fails(429, "locker_cooldown");

        // The two refusals during the rest are the newest entries, at 0 and 1. Below them, at 2,
        // is the single event that records the rest itself; the person's throttling shows up as an
        // ordinary open_locker refusal instead.
        var log = await Log(s.Owner, s.Locker);
        Assert.Equal(("open_locker", "locker_cooldown", "cooldown"), log[0]);
        Assert.Equal(("throttled", "locker_cooldown", "cooldown"), log[2]);
        Assert.Equal(1, log.Count(e => e.Action == "throttled"));
        Assert.Contains(("open_locker", "throttled", "throttled"), log);
        Assert.Equal(6, log.Count(e => e == ("open_locker", "wrong_code", "wrong_code")));

        // 61 minutes outlast both the locker's hour and the person's 15 minutes.
        _f.Clock.Advance(TimeSpan.FromMinutes(61));
        (await s.Owner.Post($"/api/lockers/{s.Locker}/open", World.Open(s.Lat, s.Lon, "4321"))).Ok();
        (await guessers[0].Post($"/api/lockers/{s.Locker}/open", World.Open(s.Lat, s.Lon, "4321"))).Ok();
    }

    /// <summary>
    /// Uses one session at 9.5 minutes and again 31 seconds later, which is one second past its ten
    /// minutes. The successful use in between must not extend it.
    /// </summary>
    [Fact]
    public async Task Sessions_last_past_the_apps_nine_and_a_half_minutes_and_then_end()
    {
        var s = await LockerScene();
        var session = (await s.Member.Post($"/api/lockers/{s.Locker}/open", World.Open(s.Lat, s.Lon, "4321"))).Ok()["session"].GetString()!;
        var path = $"/api/objects/{s.Locker}/items?" + Api.FixQuery(s.Lat, s.Lon);
        var header = new Dictionary<string, string> { ["X-Locker-Session"] = session };

        _f.Clock.Advance(TimeSpan.FromMinutes(9.5));
        (await s.Member.Get(path, header)).Ok();
        // Bound to its account: someone else holding the token gets nothing.
        (await s.Owner.Get(path, header)).Fails(403, "no_session");
        _f.Clock.Advance(TimeSpan.FromSeconds(31));
        (await s.Member.Get(path, header)).Fails(403, "no_session");
        (await s.Member.Get(path)).Fails(403, "no_session");
    }

    /// <summary>
    /// Both sessions are opened before the code changes, so the test can tell that the creator's
    /// survives and the member's ends.
    /// </summary>
    [Fact]
    public async Task Creator_changes_the_code_and_other_sessions_end()
    {
        var s = await LockerScene(othersCanAdd: false);
        var mine = (await s.Owner.Post($"/api/lockers/{s.Locker}/open", World.Open(s.Lat, s.Lon, "4321"))).Ok()["session"].GetString()!;
        var theirs = (await s.Member.Post($"/api/lockers/{s.Locker}/open", World.Open(s.Lat, s.Lon, "4321"))).Ok()["session"].GetString()!;

        (await s.Member.Patch($"/api/lockers/{s.Locker}", new { code = "1111" })).Fails(403, "not_allowed");
        (await s.Owner.Patch($"/api/lockers/{s.Locker}", new { code = "12a4" })).Fails(400, "bad_request");
        (await s.Owner.Patch($"/api/lockers/{s.Locker}", new { code = "12345" })).Fails(400, "bad_request");
        (await s.Owner.Patch($"/api/lockers/{s.Locker}", new { })).Fails(400, "bad_request");
        (await s.Owner.Patch($"/api/lockers/{s.Locker}", new { code = "8080" })).Ok();
        (await s.Owner.Patch($"/api/lockers/{s.Locker}", new { othersCanAdd = true })).Ok();

        // Both people read from beside the locker, so only the session decides the answer.
        var path = $"/api/objects/{s.Locker}/items?" + Api.FixQuery(s.Lat, s.Lon);
        (await s.Owner.Get(path, new Dictionary<string, string> { ["X-Locker-Session"] = mine })).Ok();
        (await s.Member.Get(path, new Dictionary<string, string> { ["X-Locker-Session"] = theirs })).Fails(403, "no_session");
        (await s.Member.Post($"/api/lockers/{s.Locker}/open", World.Open(s.Lat, s.Lon, "4321"))).Fails(403, "wrong_code");
        // The new code lets the member in again, and the othersCanAdd change, sent as a request of
        // its own, has taken effect as well.
        var r = (await s.Member.Post($"/api/lockers/{s.Locker}/open", World.Open(s.Lat, s.Lon, "8080"))).Ok();
        Assert.True(r["othersCanAdd"].GetBoolean());
        Assert.True(r["canAdd"].GetBoolean());
    }

    [Fact]
    public async Task Codes_are_stored_hashed_with_a_salt()
    {
        var a = await LockerScene();
        var b = await LockerScene();
        // Reads the stored object straight from the service's container, since the hash is what
        // has to be looked at here.
        var objects = (Storage.IObjectStore)_f.Service.Services.GetService(typeof(Storage.IObjectStore))!;
        var ha = objects.Get(a.Locker)!.CodeHash!;
        var hb = objects.Get(b.Locker)!.CodeHash!;
        Assert.DoesNotContain("4321", ha);
        // Both lockers have the code 4321, so differing hashes show that something besides the
        // code goes into them.
        Assert.NotEqual(ha, hb);
    }

    [Fact]
    public async Task Opening_a_billboard_or_an_unknown_id_is_not_found()
    {
        var s = await LockerScene();
        // The billboard stands exactly where the request comes from, so the 404 is due to its type
        // and not to distance. The last request below leaves out the code, which makes it a bad
        // request even for a real locker.
        var board = await World.Place(s.Owner, s.Ws, s.Lat, s.Lon, type: "billboard");
        (await s.Owner.Post($"/api/lockers/{board}/open", World.Open(s.Lat, s.Lon, "4321"))).Fails(404, "not_found");
        (await s.Owner.Post("/api/lockers/nope/open", World.Open(s.Lat, s.Lon, "4321"))).Fails(404, "not_found");
        (await s.Owner.Post($"/api/lockers/{s.Locker}/open", World.Fix(s.Lat, s.Lon))).Fails(400, "bad_request");
    }
}
