namespace Troveline.Platform.Maps;

/// <summary>Web Mercator tile arithmetic of XYZ tile sources: 256-pixel tiles, zoom 0 one tile for the world, x east
/// from the antimeridian, y south from about 85.05° north.</summary>
public static class TileMath
{
    public const int TileSize = 256;

    /// <summary>The deepest level the public tile services draw.</summary>
    public const int MaxZoom = 19;

    /// <summary>The latitude where the square Mercator world ends.</summary>
    public const double MaxLat = 85.05112877980659;

    private const double EarthRadiusM = 6378137;

    /// <summary>Longitude folded into [-180, 180).</summary>
    public static double WrapLon(double lon) => ((lon + 180) % 360 + 360) % 360 - 180;

    /// <summary>Fractional tile coordinates of a point at this zoom; latitudes beyond the square world are held at its edge.</summary>
    public static (double X, double Y) ToTile(double lat, double lon, int zoom)
    {
        double n = Math.Pow(2, zoom);
        double phi = Math.Clamp(lat, -MaxLat, MaxLat) * Math.PI / 180;
        double x = (WrapLon(lon) + 180) / 360 * n;
        double y = (1 - Math.Log(Math.Tan(phi) + 1 / Math.Cos(phi)) / Math.PI) / 2 * n;
        return (x, y);
    }

    /// <summary>The point at fractional tile coordinates (a tile's north-west corner for whole numbers).</summary>
    public static (double Lat, double Lon) FromTile(double x, double y, int zoom)
    {
        double n = Math.Pow(2, zoom);
        double lon = WrapLon(x / n * 360 - 180);
        double lat = Math.Atan(Math.Sinh(Math.PI * (1 - 2 * y / n))) * 180 / Math.PI;
        return (lat, lon);
    }

    /// <summary>A tile column folded into the world, for maps that cross the antimeridian.</summary>
    public static int WrapX(long x, int zoom)
    {
        long n = 1L << zoom;
        return (int)(((x % n) + n) % n);
    }

    /// <summary>Ground metres per tile pixel at this latitude and zoom.</summary>
    public static double MetresPerPixel(double lat, int zoom) =>
        2 * Math.PI * EarthRadiusM * Math.Cos(Math.Clamp(lat, -MaxLat, MaxLat) * Math.PI / 180) / (TileSize * Math.Pow(2, zoom));

    /// <summary>The level whose tiles, drawn at <paramref name="metresPerUnit"/>, come out between once and twice their
    /// pixel size: the finest that needs no more than the native pixels. Held within 0..<paramref name="maxZoom"/>,
    /// where beyond the deepest level the tiles are drawn larger.</summary>
    public static int ZoomFor(double metresPerUnit, double lat, int maxZoom = MaxZoom)
    {
        if (!(metresPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(metresPerUnit), metresPerUnit, "A map scale must be positive.");
        double z = Math.Log2(MetresPerPixel(lat, 0) / metresPerUnit);
        return (int)Math.Clamp(Math.Floor(z + 1e-9), 0, maxZoom);
    }
}
