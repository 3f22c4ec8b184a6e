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
        out int unlabelled, double? scaleM = null, (double Lat, double Lon)? you = null, Action? recentre = null)
    {
        ArgumentNullException.ThrowIfNull(points);
        var map = Ui.Rect(parent, "map");
        Ui.Size(map, size);
        Ui.Panel(map, Theme.Surface);
        float r = size / 2 - 70;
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
        foreach (var p in points)
        {
            var at = Place(centerLat, centerLon, p.Lat, p.Lon, s, r);
            dots.Add(Dot(plot, at, Theme.Gold, 44, p.Label, p.OnTap, Vector2.Distance(at, user)));
        }
        unlabelled = Labels(plot, dots, fixedBoxes, bounds);
        return map;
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
