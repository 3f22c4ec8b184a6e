/*
 * Checks how Api.Convert maps JSON nodes to the client's records, with no server involved: initial
 * values for absent members, dates, nulls and lists.
 */
using System.Text.Json.Nodes;
using Troveline.Client.Net;

namespace Troveline.Client.Tests.Net;

public sealed class RecordTests
{
    /// <summary>
    /// visibility and member start as workspace and true and change when the JSON names them;
    /// unknown members are ignored, even nested ones.
    /// </summary>
    [Fact]
    public void NearbyObject_without_visibility_and_member_is_a_workspace_thing_of_ones_own()
    {
        var o = Api.Convert<NearbyObject>(JsonNode.Parse("{\"id\":\"x\",\"type\":\"locker\",\"lat\":51.5,\"unknown\":{\"deep\":[1]}}"))!;
        Assert.Equal(("x", "locker", 51.5, "workspace", true), (o.id, o.type, o.lat, o.visibility, o.member));
        Assert.Null(o.accuracyM);
        Assert.Null(o.precise);

        var p = Api.Convert<NearbyObject>(JsonNode.Parse("{\"visibility\":\"public\",\"member\":false,\"accuracyM\":4.5,\"precise\":{\"altitudeM\":12,\"headingDeg\":90,\"accuracyM\":1}}"))!;
        Assert.Equal(("public", false, 4.5f, 90.0), (p.visibility, p.member, p.accuracyM, p.precise!.headingDeg));
    }

    /// <summary>
    /// All four texts name 17:05 UTC: one without a zone is taken as UTC, not as local time, and
    /// 18:05 at +01:00 moves back an hour.
    /// </summary>
    [Theory]
    [InlineData("2025-03-01T17:05:00Z")]
    [InlineData("2025-03-01T17:05:00")]
    [InlineData("2025-03-01T18:05:00+01:00")]
    [InlineData("2025-03-01T17:05:00.000Z")]
    public void Date_times_are_utc_instants(string text)
    {
        var m = Api.Convert<MemberDto>(JsonNode.Parse($"{{\"joinedAt\":\"{text}\"}}"))!;
        Assert.Equal(DateTimeKind.Utc, m.joinedAt.Kind);
        Assert.Equal(new DateTime(2025, 3, 1, 17, 5, 0, DateTimeKind.Utc), m.joinedAt);
    }

    [Fact]
    public void Absent_and_null_values_keep_their_initial_values()
    {
        var o = Api.Convert<MyObject>(JsonNode.Parse("{\"id\":\"m\",\"lat\":null,\"lastEventAt\":null}"))!;
        Assert.Null(o.lat);
        Assert.Null(o.lon);
        Assert.Null(o.lastEventAt);
        Assert.Equal(default, o.createdAt);

        var me = Api.Convert<MeResponse>(JsonNode.Parse("{\"workspaces\":null}"))!;
        Assert.Null(me.workspaces);
        // A null node gives a null record, not an empty one.
        Assert.Null(Api.Convert<MeResponse>(null));
    }

    [Fact]
    public void Arrays_fill_lists_in_order()
    {
        var items = Api.Convert<List<ItemDto>>(JsonNode.Parse("[{\"id\":\"a\",\"orientation\":6},{\"id\":\"b\"}]"))!;
        Assert.Equal(["a", "b"], items.Select(i => i.id));
        Assert.Equal(6, items[0].orientation);
        // A member absent from one element stays null; the 6 of the element before it must not
        // carry over.
        Assert.Null(items[1].orientation);
    }
}
