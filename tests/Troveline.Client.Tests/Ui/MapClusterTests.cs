/*
 * Feeds point lists to MapPlot.Cluster and checks the groups that come back, each with a marker
 * position (At) and the indexes of the points it stands for (Members). Fixed crowds pin the group
 * sizes, and random crowds check the rules on distance that hold for any layout.
 */
using System.Numerics;
using Troveline.Client.Ui;

namespace Troveline.Client.Tests.Ui;

public sealed class MapClusterTests
{
    public static TheoryData<string, Vector2[], int[]> Crowds => new()
    {
        { "far apart: one marker each", [new(0, 0), new(200, 0), new(0, -200)], [1, 1, 1] },
        { "three on a spot and one away", [new(10, 10), new(14, 8), new(9, 15), new(300, 0)], [3, 1] },
        // A chain 40 apart: each joins the group within reach of it, and the next starts one a spacing on.
        { "a chain", [new(0, 0), new(40, 0), new(80, 0), new(120, 0), new(160, 0)], [2, 2, 1] },
        { "all on one point", [new(5, 5), new(5, 5), new(5, 5)], [3] },
        { "none", [], [] },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void Overlapping_dots_fold_into_groups_that_count_them(string crowd, Vector2[] at, int[] sizes)
    {
        var groups = MapPlot.Cluster(at, MapPlot.BadgeSpacing);
        // The sizes are compared in the order the groups come out, so [1, 3] would fail where [3,
        // 1] is expected.
        Assert.True(sizes.SequenceEqual(groups.Select(g => g.Members.Count)), $"{crowd}: {string.Join(",", groups.Select(g => g.Members.Count))}");
        // Sorted together, the members must be 0 to n-1, so a point lost or counted in two groups
        // fails.
        Assert.Equal(Enumerable.Range(0, at.Length), groups.SelectMany(g => g.Members).Order());
    }

    [Fact]
    public void No_two_markers_ever_overlap_and_each_point_is_within_reach_of_its_group()
    {
        // The fixed seed repeats the same crowds, so a failing round can be run again.
        var rng = new Random(7);
        for (int round = 0; round < 300; round++)
        {
            // Crowds of every density: a street, a square, a town seen from afar.
            float spread = new[] { 30f, 120f, 410f }[round % 3];
            var at = Enumerable.Range(0, rng.Next(1, 60))
                .Select(_ => new Vector2((float)(rng.NextDouble() * 2 - 1) * spread, (float)(rng.NextDouble() * 2 - 1) * spread)).ToArray();

            var groups = MapPlot.Cluster(at, MapPlot.BadgeSpacing);

            for (int i = 0; i < groups.Count; i++)
            {
                // Markers that just touch, exactly BadgeSize apart, pass.
                for (int j = i + 1; j < groups.Count; j++)
                    Assert.True(Vector2.Distance(groups[i].At, groups[j].At) >= MapPlot.BadgeSize,
                        $"round {round}: markers at {groups[i].At} and {groups[j].At} overlap");
                foreach (var m in groups[i].Members)
                    Assert.True(Vector2.Distance(groups[i].At, at[m]) < MapPlot.BadgeSpacing, $"round {round}: point {m} is far from its group");
            }
        }
    }
}
