using System.Numerics;
using Troveline.Client.Geo;
using Troveline.Platform.Ui;

namespace Troveline.Client.Ui;

/// <summary>A small static map: a round, north-up plot with three distance rings on a "nice" scale, a dot for the
/// centre and a labelled, tappable dot per point. Positions come from the records given; no map service is asked.
/// Sizes are canvas units; the plot's centre is the rectangle's centre, y up.</summary>
public static class MapPlot
{
    /// <summary>One thing to draw: degrees, its label, and what a tap on it does.</summary>
    public readonly record struct Point(double Lat, double Lon, string Label, Action? OnTap);

    /// <summary>Scale radii in metres, ascending.</summary>
    public static readonly IReadOnlyList<double> Nice = Array.AsReadOnly(new double[]
    {
        50, 100, 200, 500, 1000, 2000, 5000, 10000, 20000, 50000, 100000, 200000, 500000, 1000000, 2000000, 5000000, 20000000,
    });

    /// <summary>The radii the map zooms through: the nice ones, and closer ones for street level.</summary>
    public static readonly IReadOnlyList<double> Steps = Array.AsReadOnly(new double[] { 10, 20 }.Concat(Nice).ToArray());

    /// <summary>The first nice radius of at least 1.1 times the farthest distance; the largest one when none is.</summary>
    public static double ScaleFor(double farthestM)
    {
        foreach (var s in Nice)
            if (s >= farthestM * 1.1) return s;
        return Nice[^1];
    }

    /// <summary>Adds the map (a rectangle "map" of height <paramref name="size"/>) to parent and returns it. The scale
    /// fits the farthest point unless <paramref name="scaleM"/> is given (a zoomed view); <paramref name="you"/> draws
    /// the user away from the centre (a panned view), pulled onto the outer ring when outside it;
    /// <paramref name="recentre"/> adds a "Centre" button in the corner that runs it. Labels never overlap: those
    /// nearest the user go first, and <paramref name="unlabelled"/> counts the dots whose label found no room.</summary>
    public static UiNode Build(UiNode parent, double centerLat, double centerLon, bool centreIsYou, IReadOnlyList<Point> points, float size,
        out int unlabelled, double? scaleM = null, (double Lat, double Lon)? you = null, Action? recentre = null,
        MapTiles? tiles = null, Action<double, double>? zoomInOn = null, Action? zoomIn = null, Action? zoomOut = null)
    {
        ArgumentNullException.ThrowIfNull(points);
        var map = Ui.Rect(parent, "map");
        Ui.Size(map, size);
        Ui.Panel(map, Theme.Surface);
        float r = size / 2 - 70;
        double far0 = 0;
        foreach (var p in points) far0 = Math.Max(far0, GeoText.Distance(centerLat, centerLon, p.Lat, p.Lon));
        if (tiles != null)
        {
            // The street map under everything, clipped to the panel; where no tile comes the plain panel shows.
            map.Add<UiMask>();
            tiles.Draw(map, centerLat, centerLon, (scaleM ?? ScaleFor(far0)) / r, new Vector2(1080 / 2f, size / 2));
            var credit = Ui.Label(map, tiles.Attribution, 24, Theme.Ink, UiFontStyle.Normal, UiAlign.LowerRight);
            credit.RaycastTarget = false;
            credit.Node.Name = "attribution";
            credit.Node.AnchorMin = credit.Node.AnchorMax = credit.Node.Pivot = new Vector2(1, 0);
            credit.Node.SizeDelta = new Vector2(520, 34);
            credit.Node.AnchoredPosition = new Vector2(-Margin * 2, Margin);
        }
        var plot = Ui.Rect(map, "plot");
        plot.AnchorMin = plot.AnchorMax = plot.Pivot = new Vector2(0.5f, 0.5f);
        plot.SizeDelta = new Vector2(2 * r, 2 * r);
        plot.AnchoredPosition = Vector2.Zero;
        // Labels stay on the panel; its width comes from the parent's layout.
        float halfWidth = map.Rect.Width > 0 ? map.Rect.Width / 2 : size / 2;
        var bounds = UiRect.FromMinMax(-halfWidth + Margin, -size / 2 + Margin, halfWidth - Margin, size / 2 - Margin);

        double far = 0;
        foreach (var p in points) far = Math.Max(far, GeoText.Distance(centerLat, centerLon, p.Lat, p.Lon));
        double s = scaleM ?? ScaleFor(far);

        var fixedBoxes = new List<UiRect>();
        for (int i = 1; i <= 3; i++)
        {
            float ringR = r * i / 3;
            var ring = Ui.Rect(plot, "ring");
            Centre(ring, Vector2.Zero, new Vector2(2 * ringR, 2 * ringR));
            var image = ring.Add<UiImage>();
            image.Sprite = Ui.Ring;
            image.Color = Theme.Line;
            image.RaycastTarget = false;
            var label = Ui.Label(plot, GeoText.Dist(s * i / 3), 28, Theme.Muted, UiFontStyle.Normal, UiAlign.MiddleLeft);
            var at = new Vector2(ringR * 0.707f + 6, ringR * 0.707f);
            LeftAt(label.Node, at, new Vector2(220, 40));
            fixedBoxes.Add(new UiRect(at.X, at.Y - 20, Math.Min(220, label.PreferredWidth), 40));
        }
        var north = Ui.Label(plot, "N", 33, Theme.Ink, UiFontStyle.Bold, UiAlign.MiddleCenter);
        Centre(north.Node, new Vector2(0, r + 32), new Vector2(60, 50));
        fixedBoxes.Add(new UiRect(-30, r + 7, 60, 50));
        if (recentre != null)
        {
            var button = Ui.Button(map, "Centre", recentre, Kind.Secondary, CentreSize.Y);
            button.Node.Name = "centre";
            button.Node.AnchorMin = button.Node.AnchorMax = button.Node.Pivot = Vector2.One;
            button.Node.SizeDelta = CentreSize;
            button.Node.AnchoredPosition = new Vector2(-Margin * 2, -Margin * 2);
            fixedBoxes.Add(UiRect.FromMinMax(halfWidth - Margin * 2 - CentreSize.X, size / 2 - Margin * 2 - CentreSize.Y,
                halfWidth - Margin * 2, size / 2 - Margin * 2));
        }

        // Every dot first, then the labels around them, the user's and the nearest things' first.
        var dots = new List<MapDot>();
        var user = Vector2.Zero;
        if (centreIsYou) dots.Add(Dot(plot, Vector2.Zero, Theme.Accent, 34, "You", null, -1));
        else dots.Add(Dot(plot, Vector2.Zero, Theme.Muted, 34, null, null, -1));
        if (you is { } y && !centreIsYou)
        {
            user = Place(centerLat, centerLon, y.Lat, y.Lon, s, r);
            dots.Add(Dot(plot, user, Theme.Accent, 34, "You", null, -1));
        }
        var places = points.Select(p => Place(centerLat, centerLon, p.Lat, p.Lon, s, r)).ToList();
        foreach (var group in Cluster(places, BadgeSpacing))
        {
            if (group.Members.Count == 1)
            {
                var p = points[group.Members[0]];
                dots.Add(Dot(plot, group.At, Theme.Gold, 44, p.Label, p.OnTap, Vector2.Distance(group.At, user)));
                continue;
            }
            // Dots that would overlap fold into one badge with their count; a tap zooms in on them.
            double lat = group.Members.Average(i => points[i].Lat), lon = group.Members.Average(i => points[i].Lon);
            Action? tap = zoomInOn != null ? () => zoomInOn(lat, lon) : null;
            var badge = Dot(plot, group.At, Theme.Accent, BadgeSize, null, tap, float.MaxValue);
            dots.Add(badge);
            var count = Ui.Label(plot, group.Members.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), 30, UiColor.White,
                UiFontStyle.Bold, UiAlign.MiddleCenter);
            count.RaycastTarget = false;
            count.Node.Name = "cluster";
            Centre(count.Node, group.At, new Vector2(BadgeSize, BadgeSize));
        }
        unlabelled = Labels(plot, dots, fixedBoxes, bounds);
        if (zoomIn != null && zoomOut != null)
        {
            // Buttons as well as the wheel: a keyboard reaches them, and so does a script.
            var plus = Ui.Button(map, "+", zoomIn, Kind.Secondary, ZoomSize);
            plus.Node.Name = "zoom-in";
            Corner(plus.Node, new Vector2(-Margin * 2, Margin * 2 + 34 + ZoomSize + 12));
            var minus = Ui.Button(map, "-", zoomOut, Kind.Secondary, ZoomSize);
            minus.Node.Name = "zoom-out";
            Corner(minus.Node, new Vector2(-Margin * 2, Margin * 2 + 34));
        }
        return map;
    }

    private const float ZoomSize = 96;

    private static void Corner(UiNode n, Vector2 fromBottomRight)
    {
        n.AnchorMin = n.AnchorMax = n.Pivot = new Vector2(1, 0);
        n.SizeDelta = new Vector2(ZoomSize, ZoomSize);
        n.AnchoredPosition = fromBottomRight;
    }

    /// <summary>Size of a cluster's badge; badges and dots stand at least <see cref="BadgeSpacing"/> apart, centre to
    /// centre, so no two overlap.</summary>
    public const float BadgeSize = 64, BadgeSpacing = BadgeSize + 8;

    /// <summary>One marker of the map: where it stands and which points (indexes) it stands for.</summary>
    public readonly record struct Group(Vector2 At, IReadOnlyList<int> Members);

    /// <summary>Folds points that would stand closer than <paramref name="spacing"/> into groups. Points are taken in
    /// order of their distance from the centre; each joins the first group within the spacing of it, else starts one
    /// where it is. Groups stay where their first point is, so any two are at least the spacing apart.</summary>
    public static List<Group> Cluster(IReadOnlyList<Vector2> positions, float spacing)
    {
        var order = Enumerable.Range(0, positions.Count).OrderBy(i => positions[i].LengthSquared()).ThenBy(i => i);
        var seeds = new List<(Vector2 At, List<int> Members)>();
        foreach (var i in order)
        {
            int found = seeds.FindIndex(g => Vector2.Distance(g.At, positions[i]) < spacing);
            if (found >= 0) seeds[found].Members.Add(i);
            else seeds.Add((positions[i], [i]));
        }
        return seeds.Select(g => new Group(g.At, g.Members)).ToList();
    }

    private const float Margin = 10;
    private static readonly Vector2 CentreSize = new(200, 84);

    // Draws the labels that find room and returns how many did not.
    private static int Labels(UiNode plot, List<MapDot> dots, List<UiRect> fixedBoxes, UiRect bounds)
    {
        var labelled = dots.Where(d => !string.IsNullOrEmpty(d.Label)).OrderBy(d => d.Rank).ToList();
        var texts = new List<UiText>();
        var wanted = new List<MapLabels.Wanted>();
        foreach (var d in labelled)
        {
            var text = Ui.Label(plot, d.Label, 28, Theme.Ink, UiFontStyle.Bold, UiAlign.MiddleLeft);
            text.HorizontalOverflow = UiHorizontalOverflow.Overflow;
            texts.Add(text);
            wanted.Add(new MapLabels.Wanted(d.Pos, d.Size, new Vector2(text.PreferredWidth, LabelHeight)));
        }
        var boxes = MapLabels.Place(wanted, dots.Select(d => MapLabels.DotBox(d.Pos, d.Size)).Concat(fixedBoxes), bounds);
        int left = 0;
        for (int i = 0; i < texts.Count; i++)
        {
            if (boxes[i] is { } box)
            {
                var n = texts[i].Node;
                n.AnchorMin = n.AnchorMax = new Vector2(0.5f, 0.5f);
                n.Pivot = Vector2.Zero;
                n.SizeDelta = box.Size;
                n.AnchoredPosition = box.Min;
            }
            else
            {
                texts[i].Node.Destroy();
                left++;
            }
        }
        return left;
    }

    private const float LabelHeight = 40;

    /// <summary>Plot position of a point: east/north metres at scale s over radius r, pulled back onto the outer ring
    /// when beyond it.</summary>
    public static Vector2 Place(double centerLat, double centerLon, double lat, double lon, double s, float r)
    {
        GeoText.Offset(centerLat, centerLon, lat, lon, out double east, out double north);
        var p = new Vector2((float)(east / s * r), (float)(north / s * r));
        float length = p.Length();
        return length > r ? p / length * r : p;
    }

    // The dot and, with a tap action, an invisible 120 × 120 target over it (a larger target than the dot, for a
    // finger); its label comes later, once every dot is known.
    private static MapDot Dot(UiNode area, Vector2 pos, UiColor colour, float size, string? label, Action? onTap, float rank)
    {
        var dot = Ui.Rect(area, "dot");
        Centre(dot, pos, new Vector2(size, size));
        Ui.Panel(dot, colour, Ui.Round, 32f / (size / 2)).RaycastTarget = false;
        if (onTap != null)
        {
            var hit = Ui.Rect(area, "hit");
            Centre(hit, pos, new Vector2(120, 120));
            Ui.Tappable(hit, onTap);
        }
        return new MapDot(pos, size, label, rank);
    }

    // A drawn dot and its label's claim to room: lower ranks are labelled first.
    private readonly record struct MapDot(Vector2 Pos, float Size, string? Label, float Rank);

    private static void Centre(UiNode n, Vector2 pos, Vector2 size)
    {
        n.AnchorMin = n.AnchorMax = n.Pivot = new Vector2(0.5f, 0.5f);
        n.SizeDelta = size;
        n.AnchoredPosition = pos;
    }

    // A box whose left edge (and vertical middle) sits at pos from the plot's centre.
    private static void LeftAt(UiNode n, Vector2 pos, Vector2 size)
    {
        n.AnchorMin = n.AnchorMax = new Vector2(0.5f, 0.5f);
        n.Pivot = new Vector2(0, 0.5f);
        n.SizeDelta = size;
        n.AnchoredPosition = pos;
    }
}
