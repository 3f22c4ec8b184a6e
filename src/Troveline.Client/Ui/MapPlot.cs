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
    /// the user away from the centre (a panned view), pulled onto the outer ring when outside it.</summary>
    public static UiNode Build(UiNode parent, double centerLat, double centerLon, bool centreIsYou, IReadOnlyList<Point> points, float size,
        double? scaleM = null, (double Lat, double Lon)? you = null)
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

        double far = 0;
        foreach (var p in points) far = Math.Max(far, GeoText.Distance(centerLat, centerLon, p.Lat, p.Lon));
        double s = scaleM ?? ScaleFor(far);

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
            LeftAt(label.Node, new Vector2(ringR * 0.707f + 6, ringR * 0.707f), new Vector2(220, 40));
        }
        var north = Ui.Label(plot, "N", 33, Theme.Ink, UiFontStyle.Bold, UiAlign.MiddleCenter);
        Centre(north.Node, new Vector2(0, r + 32), new Vector2(60, 50));

        if (centreIsYou) Dot(plot, Vector2.Zero, Theme.Accent, 34, "You", null);
        else Dot(plot, Vector2.Zero, Theme.Muted, 34, null, null);
        if (you is { } y && !centreIsYou) Dot(plot, Place(centerLat, centerLon, y.Lat, y.Lon, s, r), Theme.Accent, 34, "You", null);

        foreach (var p in points) Dot(plot, Place(centerLat, centerLon, p.Lat, p.Lon, s, r), Theme.Gold, 44, p.Label, p.OnTap);
        return map;
    }

    /// <summary>Plot position of a point: east/north metres at scale s over radius r, pulled back onto the outer ring
    /// when beyond it.</summary>
    public static Vector2 Place(double centerLat, double centerLon, double lat, double lon, double s, float r)
    {
        GeoText.Offset(centerLat, centerLon, lat, lon, out double east, out double north);
        var p = new Vector2((float)(east / s * r), (float)(north / s * r));
        float length = p.Length();
        return length > r ? p / length * r : p;
    }

    internal static void Dot(UiNode area, Vector2 pos, UiColor colour, float size, string? label, Action? onTap)
    {
        var dot = Ui.Rect(area, "dot");
        Centre(dot, pos, new Vector2(size, size));
        Ui.Panel(dot, colour, Ui.Round, 32f / (size / 2)).RaycastTarget = false;
        if (!string.IsNullOrEmpty(label))
        {
            var text = Ui.Label(area, label, 28, Theme.Ink, UiFontStyle.Bold, UiAlign.MiddleLeft);
            text.HorizontalOverflow = UiHorizontalOverflow.Overflow;
            LeftAt(text.Node, new Vector2(pos.X + size / 2 + 10, pos.Y), new Vector2(300, 44));
        }
        if (onTap != null)
        {
            // A larger target than the dot, for a finger.
            var hit = Ui.Rect(area, "hit");
            Centre(hit, pos, new Vector2(120, 120));
            Ui.Tappable(hit, onTap);
        }
    }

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
