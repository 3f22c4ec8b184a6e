/*
 * Drives a ProximityTracker through made-up distances and compares the crossings that Update
 * returns with the expected ones. The tracker remembers the level last told for each thing, so the
 * order of updates matters and each run starts with a new tracker. One test runs the table of
 * single-thing walks; the others cover several things at once, things placed by the user, and a
 * first fix with poor accuracy.
 */
using Troveline.Client.Geo;
using static Troveline.Client.Geo.ProximityTracker.Level;

namespace Troveline.Client.Tests.Geo;

public sealed class ProximityTrackerTests
{
    // Each walk is a list of distances from one thing, one a fix; the first list after a reset is noted silently, so
    // each walk starts with the thing out of the list (null) unless it tests that start.
    public static TheoryData<string, double, double?[], string> Walks => new()
    {
        { "straight past, far and near", 100, [null, 150, 120, 99, 60, 21, 19.5, 5, 19, 40, 90, 140, null], "Far@99 Near@19.5" },
        { "straight past, far off", 0, [null, 150, 99, 60, 19.5, 5, 40, 140], "Near@19.5" },
        { "reached near at once: told once, as near", 100, [null, 18, 10, 30, 60], "Near@18" },
        { "standing at the near edge with a wandering fix", 100, [null, 120, 95, 21, 19, 22, 18, 24, 19.9, 27, 20], "Far@95 Near@19" },
        { "standing at the far edge", 100, [null, 130, 101, 99, 104, 98, 110, 97, 124, 99], "Far@99" },
        { "clearly away and back: told again", 100, [null, 120, 80, 15, 40, 130, 90, 10], "Far@80 Near@15 Far@90 Near@10" },
        { "back out past near only: near again, far not", 100, [null, 120, 80, 15, 35, 12], "Far@80 Near@15 Near@12" },
        { "out of the list counts as gone", 100, [null, 120, 80, null, 70], "Far@80 Far@70" },
        { "within range when watching starts: noted, not told", 100, [50, 40, 15, 5], "Near@15" },
        { "standing at it when watching starts", 100, [5, 3, 10], "" },
        { "far not beyond near tells only near", 20, [null, 150, 30, 19, 5], "Near@19" },
    };

    /// <summary>
    /// The rows also bound how far a thing must retreat before an edge is told again: with near at
    /// 20 m, 24 is not enough but 35 is; with far at 100 m, 124 is not enough but 130 is.
    /// </summary>
    [Theory]
    [MemberData(nameof(Walks))]
    public void A_walk_is_told_once_at_each_edge(string walk, double farM, double?[] distances, string told)
    {
        var tracker = new ProximityTracker();
        var heard = new List<string>();
        foreach (var d in distances)
        {
            // A null still makes an update, with an empty list, so the tracker sees the thing
            // gone; skipping it would lose the second Far in 80, null, 70.
            var listed = d is { } m ? new[] { ("thing", m) } : [];
            foreach (var c in tracker.Update(listed, farM, nearM: 20))
                heard.Add($"{c.Level}@{c.DistanceM}");
        }
        Assert.True(string.Join(" ", heard) == told, $"{walk}: heard \"{string.Join(" ", heard)}\"");
    }

    [Fact]
    public void Things_are_told_apart_and_a_placed_one_is_noted_silently()
    {
        var tracker = new ProximityTracker();
        tracker.Update([("a", 200.0)], 100, 20);
        var crossings = tracker.Update([("a", 90.0), ("b", 15.0), ("mine", 0.0)], 100, 20, new HashSet<string> { "mine" });

        Assert.Equal([new("a", Far, 90), new("b", Near, 15)], crossings);
        Assert.Equal(Near, tracker.Told("mine"));
        Assert.Empty(tracker.Update([("a", 91.0), ("b", 14.0), ("mine", 1.0)], 100, 20));
    }

    [Fact]
    public void A_rough_first_fix_notes_things_as_near_as_it_may_be()
    {
        // The start's first fix is 14 m out and says 25 m; the next, good to a metre, says 20 m: nothing came near.
        var tracker = new ProximityTracker();
        // 25 less 14.3 is 10.7 m, inside the near edge, so the locker may already be near; the
        // chest, at 125.7 m at best, is still beyond far and can be told later.
        tracker.Update([("locker", 25.0), ("chest", 140.0)], 100, 20, accuracyM: 14.3);
        Assert.Empty(tracker.Update([("locker", 20.0), ("chest", 130.0)], 100, 20, accuracyM: 1));
        Assert.Equal([new("chest", Far, 99)], tracker.Update([("locker", 19.0), ("chest", 99.0)], 100, 20, accuracyM: 1));
    }
}
