using System.Numerics;
using Troveline.Client.Screens;
using Troveline.Client.Tests.Screens;
using Troveline.Client.Ui;
using Troveline.Platform.Ui;
using Toolkit = Troveline.Client.Ui.Ui;

namespace Troveline.Client.Tests.Ui;

/// <summary>Map labels never cover each other or a dot: each takes a free place beside its dot, the user's and the
/// nearest first, and the rest are left out (and counted) while every dot is still drawn.</summary>
public class MapLabelsTests
{
    private static readonly UiRect Bounds = UiRect.FromMinMax(-500, -500, 500, 500);
    private static readonly Vector2 Text = new(200, 40);

    public static TheoryData<float, float, bool, string> Sides() => new()
    {
        // dot x, dot y, a box blocks the right and left sides, where the label goes
        { 0, 0, false, "right" },
        { 400, 0, false, "left" },
        { 0, 0, true, "above" },
        { 0, 460, true, "below" },
        { 0, 460, false, "right" },
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void A_label_takes_the_first_free_side_that_stays_inside(float x, float y, bool sidesBlocked, string side)
    {
        var dot = new Vector2(x, y);
        var blocks = sidesBlocked ? new[] { new UiRect(x + 30, y - 10, 100, 20), new UiRect(x - 130, y - 10, 100, 20) } : [];
        var box = MapLabels.Place([new MapLabels.Wanted(dot, 44, Text)], blocks, Bounds)[0]!.Value;
        string got = box.X > x ? "right" : box.XMax < x ? "left" : box.Y > y ? "above" : "below";
        Assert.Equal(side, got);
    }

    [Fact]
    public void A_label_with_no_free_side_is_left_out_and_the_first_in_line_keeps_its_place()
    {
        // Dots on top of each other: the first takes the right, the second the left, the third above, the fourth
        // below, the corners go next, and soon there is no room left.
        var wanted = Enumerable.Range(0, 12).Select(_ => new MapLabels.Wanted(Vector2.Zero, 44, Text)).ToList();
        var boxes = MapLabels.Place(wanted, [], Bounds);
        Assert.True(boxes[0]!.Value.X > 0);
        Assert.True(boxes[1]!.Value.XMax < 0);
        Assert.True(boxes[2]!.Value.Y > 0);
        Assert.True(boxes[3]!.Value.YMax < 0);
        Assert.InRange(boxes.Count(b => b != null), 4, 8);
        Assert.Null(boxes[^1]);
        var placed = boxes.OfType<UiRect>().ToList();
        Assert.All(placed, a => Assert.Single(placed, b => b.Overlaps(a)));
    }

    [Fact]
    public void On_a_crowded_map_no_two_drawn_labels_meet_and_none_covers_a_dot()
    {
        var s = new ToolkitScreen();
        var area = Toolkit.Column(s.Body, 0, 0);
        // Fourteen things 9 m apart south-east of the user, on a 50 m map: their dots just keep clear of each other (closer
        // ones would fold into a badge), their names cannot all find room.
        var names = new[] { "Gate locker by the fence", "Tool shed box", "Garden chest", "Bike rack", "Old postbox", "Notice board",
            "Picnic chest", "Welcome locker", "Shed 2", "Kiosk", "Bench box", "Lamp post", "Far corner cupboard", "Mailbox" };
        var (lat, lon) = ScreenService.At(0, 0);
        var points = names.Select((n, i) =>
        {
            var (pLat, pLon) = ScreenService.At(6 + 9 * (i % 4), 9 * (i / 4) - 33);
            return new MapPlot.Point(pLat, pLon, n, null);
        }).ToList();
        var map = MapPlot.Build(area, lat, lon, true, points, 960, out int unlabelled, scaleM: 50);
        s.Host.Step(2);

        var plot = map.Find("plot")!;
        var texts = plot.Children.Where(c => !c.Destroyed && c.ActiveInHierarchy && c.Get<UiText>() is { Text.Length: > 0 })
            .Select(c => (Text: c.Get<UiText>()!.Text, Box: Drawn(c.Get<UiText>()!))).ToList();
        var dots = plot.Children.Where(c => !c.Destroyed && c.Name == "dot").Select(c => c.Rect).ToList();
        Assert.Equal(1 + points.Count, dots.Count);

        for (int i = 0; i < texts.Count; i++)
        {
            for (int j = i + 1; j < texts.Count; j++)
                Assert.False(texts[i].Box.Overlaps(texts[j].Box), $"\"{texts[i].Text}\" {texts[i].Box} meets \"{texts[j].Text}\" {texts[j].Box}");
            foreach (var d in dots) Assert.False(texts[i].Box.Overlaps(d), $"\"{texts[i].Text}\" {texts[i].Box} covers a dot {d}");
            Assert.True(Inside(texts[i].Box, map.Rect), $"\"{texts[i].Text}\" {texts[i].Box} leaves the map {map.Rect}");
        }

        // The user's label and the nearest thing's are drawn; the ones left out are counted.
        var shown = texts.Select(t => t.Text).ToHashSet();
        Assert.Contains("You", shown);
        Assert.Contains(names[0], shown);
        int drawn = names.Count(shown.Contains);
        Assert.InRange(drawn, 4, names.Length - 1);
        Assert.Equal(names.Length - drawn, unlabelled);
    }

    // The rectangle a one-line text's letters take, by its alignment.
    private static UiRect Drawn(UiText t)
    {
        var r = t.Node.Rect;
        float w = t.PreferredWidth, h = 34;
        float x = t.Alignment == UiAlign.MiddleCenter ? r.Center.X - w / 2 : r.X;
        return new UiRect(x, r.Center.Y - h / 2, w, h);
    }

    private static bool Inside(UiRect r, UiRect outer) => r.X >= outer.X && r.Y >= outer.Y && r.XMax <= outer.XMax && r.YMax <= outer.YMax;
}
