namespace Troveline.Platform.Sim;

/// <summary>The simulated world's tie to the earth: a local tangent plane (east/north/up metres) at an origin, with
/// the WGS 84 radii of curvature there. Good to centimetres within a few kilometres of the origin.</summary>
public sealed class SimGeodesy
{
    private const double A = 6378137.0;
    private const double E2 = 6.69437999014e-3;

    private readonly double _mPerDegLat, _mPerDegLon;

    public SimGeodesy(double originLat, double originLon, double originAltitudeM)
    {
        OriginLat = originLat;
        OriginLon = originLon;
        OriginAltitudeM = originAltitudeM;
        double phi = originLat * Math.PI / 180, s = Math.Sin(phi);
        double w = Math.Sqrt(1 - E2 * s * s);
        double meridian = A * (1 - E2) / (w * w * w);
        double primeVertical = A / w;
        _mPerDegLat = meridian * Math.PI / 180;
        _mPerDegLon = primeVertical * Math.Cos(phi) * Math.PI / 180;
    }

    public double OriginLat { get; }
    public double OriginLon { get; }
    /// <summary>Altitude of the ground at the origin, metres.</summary>
    public double OriginAltitudeM { get; }

    public void ToLatLon(double east, double north, out double lat, out double lon)
    {
        lat = OriginLat + north / _mPerDegLat;
        lon = OriginLon + east / _mPerDegLon;
        // A world near the antimeridian hands out longitudes on the right side of it.
        if (lon >= 180) lon -= 360;
        else if (lon < -180) lon += 360;
    }

    public void ToEastNorth(double lat, double lon, out double east, out double north)
    {
        north = (lat - OriginLat) * _mPerDegLat;
        double d = (lon - OriginLon) % 360;
        if (d >= 180) d -= 360;
        else if (d < -180) d += 360;
        east = d * _mPerDegLon;
    }
}
