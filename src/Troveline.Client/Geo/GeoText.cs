using System.Globalization;

namespace Troveline.Client.Geo;

/// <summary>Spherical-earth distances and bearings, and the short texts for distances, sizes, ages and numbers that
/// every screen shows. Angles in degrees, distances in metres; all text uses the invariant culture.</summary>
public static class GeoText
{
    private const double Pi = 3.141592653589793;
    private const double EarthDiameterM = 12742017.6; // 2 × 6,371,008.8 m
    /// <summary>Metres per degree of latitude (and of longitude at the equator) on the mean sphere.</summary>
    public const double MetresPerDegree = 111195;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The eight compass point names, clockwise from north.</summary>
    public static readonly IReadOnlyList<string> Points = Array.AsReadOnly(new[] { "N", "NE", "E", "SE", "S", "SW", "W", "NW" });

    public static double Rad(double d) => d * Pi / 180;

    /// <summary>Great-circle (haversine) distance in metres.</summary>
    public static double Distance(double lat1, double lon1, double lat2, double lon2)
    {
        double a = Math.Sin(Rad(lat2 - lat1) / 2);
        double d = Math.Sin(Rad(lon2 - lon1) / 2);
        double h = a * a + Math.Cos(Rad(lat1)) * Math.Cos(Rad(lat2)) * d * d;
        return Math.Asin(Math.Min(1, Math.Sqrt(h))) * EarthDiameterM;
    }

    /// <summary>Initial bearing from point 1 to point 2, clockwise from true north, in [0, 360).</summary>
    public static double Bearing(double lat1, double lon1, double lat2, double lon2)
    {
        double dl = Rad(lon2 - lon1), p1 = Rad(lat1), p2 = Rad(lat2);
        double t = Math.Atan2(Math.Sin(dl) * Math.Cos(p2), Math.Cos(p1) * Math.Sin(p2) - Math.Sin(p1) * Math.Cos(p2) * Math.Cos(dl));
        return (t * 180 / Pi + 360) % 360;
    }

    /// <summary>Flat-earth offset of point 2 from point 1 in metres; good for short distances, also across the
    /// antimeridian.</summary>
    public static void Offset(double lat1, double lon1, double lat2, double lon2, out double east, out double north)
    {
        north = (lat2 - lat1) * MetresPerDegree;
        east = LonDelta(lon1, lon2) * MetresPerDegree * Math.Cos(Rad((lat1 + lat2) / 2));
    }

    /// <summary>Degrees east from longitude 1 to longitude 2 the short way round, in [-180, 180): 179.9999 to
    /// -179.9999 is 0.0002, not -359.9998.</summary>
    public static double LonDelta(double lon1, double lon2)
    {
        double d = (lon2 - lon1) % 360;
        if (d >= 180) d -= 360;
        else if (d < -180) d += 360;
        return d;
    }

    /// <summary>The compass point of a bearing in [0, 360); sector borders go to the even neighbour.</summary>
    public static string Compass(double bearing)
    {
        long k = (long)Math.Round(bearing / 45, MidpointRounding.ToEven);
        return Points[(int)(((k % 8) + 8) % 8)];
    }

    public static string Dist(double m)
    {
        if (m < 1000) return Math.Round(m, MidpointRounding.ToEven).ToString("0", Inv) + " m";
        if (m < 10000) return (m / 1000).ToString("0.0", Inv) + " km";
        return (m / 1000).ToString("0", Inv) + " km";
    }

    public static string Bytes(long b)
    {
        if (b < 1024) return b.ToString(Inv) + " B";
        if (b < 1048576) return (b * (1.0 / 1024)).ToString("0", Inv) + " KB";
        if (b < 1073741824) return (b * (1.0 / 1048576)).ToString("0.0", Inv) + " MB";
        return (b * (1.0 / 1073741824)).ToString("0.#", Inv) + " GB";
    }

    /// <summary>How long ago <paramref name="utc"/> was, for example "just now", "5 min ago", "3 d ago".</summary>
    public static string Ago(DateTime utc) => Ago(utc, DateTime.UtcNow, TimeZoneInfo.Local);

    /// <summary><see cref="Ago(DateTime)"/> against a given clock and time zone.</summary>
    public static string Ago(DateTime utc, DateTime nowUtc, TimeZoneInfo zone)
    {
        var span = AsUtc(nowUtc) - AsUtc(utc);
        if (span.TotalMinutes < 1) return "just now";
        if (span.TotalHours < 1) return ((long)span.TotalMinutes).ToString(Inv) + " min ago";
        if (span.TotalDays < 1) return ((long)span.TotalHours).ToString(Inv) + " h ago";
        if (span.TotalDays < 30) return ((long)span.TotalDays).ToString(Inv) + " d ago";
        return When(utc, zone);
    }

    /// <summary>The local date and time, for example "5 Mar, 09:07".</summary>
    public static string When(DateTime utc) => When(utc, TimeZoneInfo.Local);

    public static string When(DateTime utc, TimeZoneInfo zone) =>
        TimeZoneInfo.ConvertTimeFromUtc(AsUtc(utc), zone).ToString("d MMM, HH:mm", Inv);

    /// <summary>The shortest text that reads back as exactly <paramref name="v"/>.</summary>
    public static string Num(double v) => v.ToString("R", Inv);

    // Times from the wire or the clock may come unmarked; they are UTC by contract.
    private static DateTime AsUtc(DateTime t) => t.Kind switch
    {
        DateTimeKind.Utc => t,
        DateTimeKind.Local => t.ToUniversalTime(),
        _ => DateTime.SpecifyKind(t, DateTimeKind.Utc),
    };
}
