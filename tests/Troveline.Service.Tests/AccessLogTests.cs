/*
 * Checks the access log of a placed object through the HTTP API: its paging, the shape of its
 * events and the refusal of bad query values. Opening a locker writes the events, and the creator
 * reads them back from the object's log. The tests share one service and its clock, but each makes
 * its own users, workspace and object, so counts are not disturbed by the others.
 */
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests;

public class AccessLogTests : IClassFixture<ServiceFixture>
{
    private readonly ServiceFixture _f;

    public AccessLogTests(ServiceFixture f) => _f = f;

    [Fact]
    public async Task Pages_run_newest_first_and_before_is_exclusive()
    {
        var creator = await _f.User();
        var ws = await World.Workspace(creator);
        var (lat, lon) = ServiceFixture.At(4, 0);
        var id = await World.Place(creator, ws, lat, lon, code: "5555");
        // 55 events make one full page of 50 and a remainder of 5.
        for (var i = 0; i < 55; i++)
        {
            (await creator.Post($"/api/lockers/{id}/open", World.Open(lat, lon, "5555"))).Ok();
            // Gives each event its own time; without it the strict comparison of the first and
            // last times on the page could meet equal values.
            _f.Clock.Advance(TimeSpan.FromSeconds(1));
        }

        var first = (await creator.Get($"/api/me/objects/{id}/log?limit=50")).Ok()["events"].EnumerateArray().ToList();
        Assert.Equal(50, first.Count);
        var ids = first.Select(e => e.GetProperty("id").GetInt64()).ToList();
        Assert.Equal(ids.OrderByDescending(x => x), ids);
        Assert.True(DateTimeOffset.Parse(first[0].GetProperty("at").GetString()!) > DateTimeOffset.Parse(first[49].GetProperty("at").GetString()!));

        // The cursor is the smallest id already seen. Being exclusive it leaves 5 events; an
        // inclusive one would repeat that event and return 6.
        var second = (await creator.Get($"/api/me/objects/{id}/log?limit=50&before={ids[^1]}")).Ok()["events"].EnumerateArray().ToList();
        Assert.Equal(5, second.Count);
        Assert.True(second.All(e => e.GetProperty("id").GetInt64() < ids[^1]));
        var last = second[^1].GetProperty("id").GetInt64();
        // Paging past the oldest event gives an empty list and not an error, so a reader can stop
        // there.
        Assert.Equal(0, (await creator.Get($"/api/me/objects/{id}/log?limit=50&before={last}")).Ok()["events"].GetArrayLength());
    }

    [Fact]
    public async Task Events_never_say_who()
    {
        var creator = await _f.User();
        var visitor = await _f.User();
        var ws = await World.Workspace(creator);
        await World.Join(creator, ws, visitor);
        var (lat, lon) = ServiceFixture.At(4, 0);
        var id = await World.Place(creator, ws, lat, lon, code: "5555");
        (await visitor.Post($"/api/lockers/{id}/open", World.Open(lat, lon, "5555"))).Ok();
        var r = (await creator.Get($"/api/me/objects/{id}/log?limit=50")).Ok();
        var e = r["events"][0];
        // Names and order must match exactly, so adding any field to an event fails here and has
        // to be a deliberate choice.
        Assert.Equal(["id", "at", "action", "outcome", "reason", "itemId", "itemName"], e.EnumerateObject().Select(p => p.Name));
        // Searches the whole reply, which also catches a name placed outside the events.
        Assert.DoesNotContain(visitor.Username!, r.Text);
        Assert.DoesNotContain(visitor.AccountId!, r.Text);
        Assert.Equal(id, r["objectId"].GetString());
    }

    /// <summary>
    /// Covers a limit of zero, one of 201, a word, a negative cursor, and a cursor of about 10^20,
    /// beyond the 64-bit maximum of about 9.2 x 10^18. That overflow must be a plain 400 too.
    /// </summary>
    [Theory]
    [InlineData("limit=0")]
    [InlineData("limit=201")]
    [InlineData("limit=ten")]
    [InlineData("limit=50&before=-3")]
    [InlineData("limit=50&before=99999999999999999999")]
    public async Task Bad_paging_values_are_bad_requests(string query)
    {
        var creator = await _f.User();
        var ws = await World.Workspace(creator);
        var (lat, lon) = ServiceFixture.At(4, 0);
        var id = await World.Place(creator, ws, lat, lon);
        (await creator.Get($"/api/me/objects/{id}/log?{query}")).Fails(400, "bad_request");
    }
}
