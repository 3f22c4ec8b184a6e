namespace Troveline.Service.Rules;

/// <summary>Great-circle geometry on a sphere of the mean Earth radius; good to well under a metre at the
/// distances this service compares (up to a few kilometres).</summary>
public static class Geo
{
    public const double EarthRadiusM = 6_371_008.8;

    /// <summary>Haversine distance in metres between two WGS 84 positions in degrees.</summary>
    public static double DistanceM(double lat1, double lon1, double lat2, double lon2)
    {
        var p1 = Rad(lat1);
        var p2 = Rad(lat2);
        var dp = p2 - p1;
        var dl = Rad(lon2 - lon1);
        var a = Math.Sin(dp / 2) * Math.Sin(dp / 2) + Math.Cos(p1) * Math.Cos(p2) * Math.Sin(dl / 2) * Math.Sin(dl / 2);
        return 2 * EarthRadiusM * Math.Asin(Math.Min(1, Math.Sqrt(a)));
    }

    /// <summary>Initial bearing from the first position to the second, degrees clockwise from true north in [0, 360).</summary>
    public static double BearingDeg(double lat1, double lon1, double lat2, double lon2)
    {
        var p1 = Rad(lat1);
        var p2 = Rad(lat2);
        var dl = Rad(lon2 - lon1);
        var y = Math.Sin(dl) * Math.Cos(p2);
        var x = Math.Cos(p1) * Math.Sin(p2) - Math.Sin(p1) * Math.Cos(p2) * Math.Cos(dl);
        var deg = Math.Atan2(y, x) * 180 / Math.PI;
        deg %= 360;
        return deg < 0 ? deg + 360 : deg;
    }

    /// <summary>The position reached from a start by going distanceM along a bearing (degrees).</summary>
    public static (double Lat, double Lon) Offset(double lat, double lon, double bearingDeg, double distanceM)
    {
        var d = distanceM / EarthRadiusM;
        var b = Rad(bearingDeg);
        var p1 = Rad(lat);
        var l1 = Rad(lon);
        var p2 = Math.Asin(Math.Sin(p1) * Math.Cos(d) + Math.Cos(p1) * Math.Sin(d) * Math.Cos(b));
        var l2 = l1 + Math.Atan2(Math.Sin(b) * Math.Sin(d) * Math.Cos(p1), Math.Cos(d) - Math.Sin(p1) * Math.Sin(p2));
        var lonDeg = l2 * 180 / Math.PI;
        lonDeg = ((lonDeg + 540) % 360) - 180;
        return (p2 * 180 / Math.PI, lonDeg);
    }

    /// <summary>Boxes (min/max latitude and longitude, degrees) that together cover every point within
    /// radiusM of the centre: one box, or two where the circle crosses the 180° meridian.</summary>
    public static IReadOnlyList<(double MinLat, double MaxLat, double MinLon, double MaxLon)> Bounds(double lat, double lon, double radiusM)
    {
        // A little wider than the circle, so the exact distance test alone decides.
        var dLat = radiusM * 1.01 / 111_000.0;
        var minLat = Math.Max(-90, lat - dLat);
        var maxLat = Math.Min(90, lat + dLat);
        var cos = Math.Cos(Rad(Math.Max(Math.Abs(minLat), Math.Abs(maxLat))));
        if (cos < 1e-6 || maxLat >= 90 || minLat <= -90) return [(minLat, maxLat, -180, 180)];
        var dLon = radiusM * 1.01 / (111_000.0 * cos);
        if (dLon >= 180) return [(minLat, maxLat, -180, 180)];
        var w = lon - dLon;
        var e = lon + dLon;
        if (w < -180) return [(minLat, maxLat, w + 360, 180), (minLat, maxLat, -180, e)];
        if (e > 180) return [(minLat, maxLat, w, 180), (minLat, maxLat, -180, e - 360)];
        return [(minLat, maxLat, w, e)];
    }

    private static double Rad(double deg) => deg * Math.PI / 180;
}
