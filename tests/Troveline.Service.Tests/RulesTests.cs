/*
 * Checks rules that need no running web host: distances and bearings, the location gate, the
 * escaping of request logs and invite codes. The gate tests go through Refusal, which turns a
 * thrown ApiError into its code and an accepted fix into null, so both outcomes compare as plain
 * values. Each of them builds its own gate on in-memory fixes and a TestClock, so time moves only
 * when the test advances it.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;
using Troveline.Service.Http;
using Troveline.Service.Rules;
using Troveline.Service.Storage;
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests;

public class RulesTests
{
    /// <summary>
    /// One degree along a great circle is about 111,195 m. The last row crosses the 180° meridian:
    /// 0.0002° apart gives 22.2 m, where plain subtraction of the longitudes would give nearly a
    /// full turn.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1, 111_195, 90)]
    [InlineData(0, 0, 1, 0, 111_195, 0)]
    [InlineData(51.5078, -0.128, 48.8566, 2.3522, 343_900, 148.1)]
    [InlineData(0, 179.9999, 0, -179.9999, 22.2, 90)]
    public void Distances_and_bearings(double lat1, double lon1, double lat2, double lon2, double metres, double bearing)
    {
        Assert.InRange(Geo.DistanceM(lat1, lon1, lat2, lon2), metres * 0.997, metres * 1.003);
        Assert.InRange(Geo.BearingDeg(lat1, lon1, lat2, lon2), bearing - 0.5, bearing + 0.5);
    }

    [Fact]
    public void Offsets_land_where_distance_says()
    {
        var (lat, lon) = Geo.Offset(48, 11, 33, 140);
        // The third argument is decimal places: distance must agree to the millimetre, bearing to
        // a tenth of a degree.
        Assert.Equal(140, Geo.DistanceM(48, 11, lat, lon), 3);
        Assert.Equal(33, Geo.BearingDeg(48, 11, lat, lon), 1);
    }

    [Fact]
    public void Bounds_split_at_the_antimeridian_and_widen_at_the_poles()
    {
        // 0.0005° is about 56 m, so a 150 m circle here reaches over the meridian and needs two
        // boxes.
        Assert.Equal(2, Geo.Bounds(0, 179.9995, 150).Count);
        Assert.Single(Geo.Bounds(0, 10, 150));
        // The circle contains the pole, where all meridians meet, so no narrower longitude range
        // would cover it.
        Assert.Equal((-180.0, 180.0), (Geo.Bounds(89.9995, 0, 150)[0].MinLon, Geo.Bounds(89.9995, 0, 150)[0].MaxLon));
    }


    private static string? Refusal(LocationGate gate, string accountId, Fix fix)
    {
        // GetResult rethrows the ApiError itself; Wait or Result would wrap it in an
        // AggregateException and miss the catch.
        try { gate.Accept(accountId, fix).GetAwaiter().GetResult(); return null; }
        catch (Troveline.Service.Http.ApiError e) { return e.Code; }
    }

    [Fact]
    public void The_jump_rule_allows_walking_refuses_teleporting_and_forgives_after_two_minutes()
    {
        var clock = new TestClock();
        var gate = new LocationGate(new MemoryFixes(), clock, new ServiceOptions());
        var (walkLat, walkLon) = Geo.Offset(48, 11, 90, 60);
        var (farLat, farLon) = Geo.Offset(48, 11, 90, 50_000);

        Assert.Null(Refusal(gate, "a", new Fix(48, 11, 5, false)));
        clock.Advance(TimeSpan.FromSeconds(30));
        Assert.Null(Refusal(gate, "a", new Fix(walkLat, walkLon, 5, false)));
        clock.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal("implausible_location", Refusal(gate, "a", new Fix(farLat, farLon, 5, false)));
        clock.Advance(TimeSpan.FromSeconds(60));
        // The same far point is refused again, so a refused fix does not become the place the next
        // one is judged from.
        Assert.Equal("implausible_location", Refusal(gate, "a", new Fix(farLat, farLon, 5, false)));
        // Now 121 s after the first refusal but only 61 s after the second, so repeating a refused
        // fix does not restart the two minutes.
        clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Null(Refusal(gate, "a", new Fix(farLat, farLon, 5, false)));
        // Another account is judged on its own history.
        Assert.Null(Refusal(gate, "b", new Fix(48, 11, 5, false)));
    }

    /// <summary>
    /// 25.0 passes and 25.1 does not, so the limit itself is allowed; 999 gets a code of its own.
    /// </summary>
    [Theory]
    [InlineData(25.0, false, false, null)]
    [InlineData(25.1, false, false, "poor_accuracy")]
    [InlineData(999, false, false, "bad_fix")]
    [InlineData(5, true, false, "mock_location")]
    [InlineData(5, true, true, null)]
    public void Fix_quality(double acc, bool mock, bool allowMock, string? refusal)
    {
        var gate = new LocationGate(new MemoryFixes(), new TestClock(), new ServiceOptions { AllowMock = allowMock });
        Assert.Equal(refusal, Refusal(gate, "a", new Fix(48, 11, acc, mock)));
    }

    [Fact]
    public void Request_logs_name_query_values_without_showing_them_and_escape_control_characters()
    {
        var q = new QueryCollection(new Dictionary<string, StringValues>
        {
            ["lat"] = "48.1372", ["s"] = "locker-session-secret", ["t"] = "view-token-secret", ["x\u001b[2J"] = "1",
        });
        Assert.Equal("?lat&s&t&x\\u001b[2J", RequestLogMiddleware.QueryNames(q));
        Assert.Equal("/api/a\\u001b[31m\\u000d\\u000aforged", RequestLogMiddleware.Escape("/api/a\u001b[31m\r\nforged"));
    }

    [Fact]
    public void Invite_codes_avoid_look_alikes_and_match_loosely()
    {
        // The pattern leaves out I, O, 0 and 1.
        for (var i = 0; i < 200; i++) Assert.Matches("^[A-HJ-NP-Z2-9]{5}-[A-HJ-NP-Z2-9]{5}$", InviteCodes.New());
        Assert.Equal(InviteCodes.Hash("ABCDE-FGHJK"), InviteCodes.Hash(" abcde fghjk "));
        Assert.NotEqual(InviteCodes.Hash("ABCDE-FGHJK"), InviteCodes.Hash("ABCDE-FGHJL"));
    }
}
