using Troveline.Service.Rules;
using Box = (double MinLat, double MaxLat, double MinLon, double MaxLon);

namespace Troveline.Service.Storage.Sqlite;

/// <summary>What one nearby statement asks of the spatial index, so that rows that cannot be in reach are dropped
/// before their things are fetched: a box of the circle's bounds; within it the part where a hidden thing's cell
/// can hold one in reach; and a flat test of the circle on the indexed points, a little wider than the circle so
/// that the exact distance alone decides.</summary>
internal readonly record struct NearbyWindow(Box Box, Box HiddenBox, double CentreLat, double CentreLon, double LatScale2, double LonScale2,
    double Reach2)
{
    private const double MetresPerDegree = Geo.EarthRadiusM * Math.PI / 180;

    // Leeway for the index's 32-bit coordinates (under 2 m) and the flat test's error.
    private const double SlackM = 5;

    // Where a box spans more longitude (only near the poles) a difference of longitude can go the long way round
    // and the flat test would drop things in reach; there it is left out.
    private const double FlatMaxHalfWidthDeg = 1;

    public static IEnumerable<NearbyWindow> For(double lat, double lon, double radiusM, double hiddenRadiusM)
    {
        var hidden = Geo.Bounds(lat, lon, hiddenRadiusM);
        foreach (var b in Geo.Bounds(lat, lon, radiusM))
        {
            // Metres east are counted at the box's latitude farthest from the equator: never more than the sphere's.
            var cos = Math.Cos(Math.Max(Math.Abs(b.MinLat), Math.Abs(b.MaxLat)) * Math.PI / 180);
            var flat = b.MaxLon - b.MinLon <= 2 * FlatMaxHalfWidthDeg;
            var reach = radiusM * 1.01 + SlackM;
            yield return new NearbyWindow(b, Within(b, hidden), lat, NearestTurn(lon, b),
                flat ? MetresPerDegree * MetresPerDegree : 0, flat ? Math.Pow(MetresPerDegree * cos, 2) : 0, reach * reach);
        }
    }

    /// <summary>The centre's longitude, or the same meridian a turn round, whichever is nearer the box (across the
    /// 180° meridian a box at -180 lies just east of 179.9999).</summary>
    private static double NearestTurn(double lon, Box b)
    {
        var mid = (b.MinLon + b.MaxLon) / 2;
        return lon - mid > 180 ? lon - 360 : mid - lon > 180 ? lon + 360 : lon;
    }

    /// <summary>The part of a box the smaller boxes cover, as one box (empty when none meets it); at most one meets
    /// each box of a circle's bounds, both being split at the same meridian.</summary>
    private static Box Within(Box box, IReadOnlyList<Box> smaller)
    {
        Box? part = null;
        foreach (var h in smaller)
        {
            Box cut = (Math.Max(box.MinLat, h.MinLat), Math.Min(box.MaxLat, h.MaxLat), Math.Max(box.MinLon, h.MinLon), Math.Min(box.MaxLon, h.MaxLon));
            if (cut.MinLat > cut.MaxLat || cut.MinLon > cut.MaxLon) continue;
            part = part is { } p
                ? (Math.Min(p.MinLat, cut.MinLat), Math.Max(p.MaxLat, cut.MaxLat), Math.Min(p.MinLon, cut.MinLon), Math.Max(p.MaxLon, cut.MaxLon))
                : cut;
        }
        return part ?? (1, 0, 1, 0);
    }
}
