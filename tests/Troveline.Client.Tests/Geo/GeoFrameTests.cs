using Troveline.Client.Ar;

namespace Troveline.Client.Tests.Geo;

public class GeoFrameTests
{
    private const double Lat0 = 51.5, Lon0 = -0.12;

    private static (double lat, double lon) At(double east, double north) =>
        (Lat0 + north / GeoFrame.M, Lon0 + east / (GeoFrame.M * Math.Cos(Lat0 * Math.PI / 180)));

    [Fact]
    public void First_yaw_sample_sets_the_offset_exactly_and_later_ones_average_on_the_circle()
    {
        var f = new GeoFrame();
        f.AddYawSample(100, 30, 0.03);
        Assert.Equal(70, f.NorthYawDeg, 9);

        var g = new GeoFrame();
        for (int i = 0; i < 200; i++) g.AddYawSample(i % 2 == 0 ? 359 : 1, 0, 0.03);
        double d = Math.Min(g.NorthYawDeg, 360 - g.NorthYawDeg);
        Assert.True(d < 1.5, $"settled at {g.NorthYawDeg}, expected near 0");
        Assert.True(g.HasYaw);
    }

    [Fact]
    public void Yaw_counts_as_known_after_twenty_samples()
    {
        var f = new GeoFrame();
        for (int i = 0; i < 19; i++) f.AddYawSample(10, 0, 0.03);
        Assert.False(f.HasYaw);
        f.AddYawSample(10, 0, 0.03);
        Assert.True(f.HasYaw);
    }

    [Fact]
    public void The_41st_fix_drops_the_first()
    {
        var f = new GeoFrame();
        var (lat, lon) = At(0, 0);
        f.AddFix(lat, lon, 5, 1000, 1000, 3); // an outlier that must age out
        for (int i = 0; i < 40; i++) f.AddFix(lat, lon, 5, 0, 0, 3);
        Assert.Equal(40, f.Fixes.Count);
        Assert.All(f.Fixes, s => Assert.Equal(0, s.CamX));
        var (x, z) = f.ToAr(lat, lon);
        Assert.Equal(0, x, 9);
        Assert.Equal(0, z, 9);
    }

    [Theory]
    [InlineData(1, 3, 1.0 / 9)]
    [InlineData(3, 3, 1.0 / 9)]
    [InlineData(10, 3, 1.0 / 100)]
    [InlineData(0.2, 0.5, 1.0 / 0.25)]
    public void Fix_weight_is_inverse_variance_above_the_floor(double accuracy, double floor, double weight)
    {
        var f = new GeoFrame();
        f.AddFix(Lat0, Lon0, accuracy, 0, 0, floor);
        Assert.Equal(weight, f.Fixes[0].W, 12);
    }

    [Fact]
    public void Weighted_origin_leans_to_the_better_fix()
    {
        var f = new GeoFrame();
        var a = At(0, 0);
        var b = At(10, 0);
        f.AddFix(a.lat, a.lon, 3, 0, 0, 3);   // weight 1/9
        f.AddFix(b.lat, b.lon, 6, 0, 0, 3);   // weight 1/36
        // origin east = (0·1/9 + 10·1/36) / (1/9 + 1/36) = 2 m
        var (x, _) = f.ToAr(a.lat, a.lon);
        Assert.Equal(-2, x, 6);
    }

    [Fact]
    public void A_single_fix_at_the_camera_maps_back_to_the_camera()
    {
        var f = new GeoFrame();
        f.AddYawSample(37, 0, 0.2);
        var (lat, lon) = At(25, -40);
        f.AddFix(lat, lon, 4, 3.5, -7.25, 3);
        var (x, z) = f.ToAr(lat, lon);
        Assert.Equal(3.5, x, 9);
        Assert.Equal(-7.25, z, 9);
    }

    [Fact]
    public void North_along_ar_x_maps_north_to_x_and_east_to_minus_z()
    {
        var f = new GeoFrame();
        f.AddYawSample(90, 0, 0.03);
        Assert.Equal(90, f.NorthYawDeg, 9);
        var o = At(0, 0);
        f.AddFix(o.lat, o.lon, 5, 0, 0, 3);
        var n = At(0, 10);
        var e = At(10, 0);
        var (nx, nz) = f.ToAr(n.lat, n.lon);
        var (ex, ez) = f.ToAr(e.lat, e.lon);
        Assert.Equal(10, nx, 6); Assert.Equal(0, nz, 6);
        Assert.Equal(0, ex, 6); Assert.Equal(-10, ez, 6);
        var (be, bn) = f.ArToEnu(nx, nz);
        Assert.Equal(0, be, 6); Assert.Equal(10, bn, 6);
    }

    [Fact]
    public void A_better_yaw_corrects_the_whole_fix_history()
    {
        // The camera walked 10 m along AR +z, which is truly north once the yaw is known.
        var f = new GeoFrame();
        var start = At(0, 0);
        var end = At(0, 10);
        f.AddYawSample(90, 0, 1); // wrong: claims north is AR +x
        f.AddFix(start.lat, start.lon, 3, 0, 0, 3);
        f.AddFix(end.lat, end.lon, 3, 0, 10, 3);
        f.AddYawSample(0, 0, 1);  // right: north is AR +z
        var (x, z) = f.ToAr(end.lat, end.lon);
        Assert.Equal(0, x, 6);
        Assert.Equal(10, z, 6);
    }

    // North truly lies at AR yaw 30; the camera walks along AR yaw 70 with a fix a metre, each a little off (a
    // smoothed chip's jitter), while the compass reads 15° clockwise of the truth all along.
    private const double TrueNorthYaw = 30, CompassBias = 15;

    private static (double e, double n) TrueEnu(double x, double z)
    {
        double t = TrueNorthYaw * Math.PI / 180;
        return (5 + x * Math.Cos(t) - z * Math.Sin(t), -3 + x * Math.Sin(t) + z * Math.Cos(t));
    }

    private static GeoFrame Walk(double metres, bool trackYaw, Func<int, (double e, double n)>? off = null)
    {
        var f = new GeoFrame { TrackYaw = trackYaw };
        double dir = 70 * Math.PI / 180;
        for (int i = 0; i <= 40; i++)
        {
            double s = metres * i / 40, x = s * Math.Sin(dir), z = s * Math.Cos(dir);
            for (int k = 0; k < 30; k++) f.AddYawSample(100, 100 - TrueNorthYaw + CompassBias, 0.03);
            var (e, n) = TrueEnu(x, z);
            var (de, dn) = off?.Invoke(i) ?? (0, 0);
            var p = At(e + de + 0.8 * Math.Sin(1.7 * i), n + dn + 0.8 * Math.Cos(2.3 * i));
            f.AddFix(p.lat, p.lon, 5, x, z, 3);
        }
        return f;
    }

    private static double YawOff(double a, double b) => Math.Abs(GeoFrame.Wrap(a - b + 180) - 180);

    [Theory]
    [InlineData(40, true, TrueNorthYaw)]                  // the walked baseline outweighs the compass
    [InlineData(0, true, TrueNorthYaw - CompassBias)]     // standing still the track says nothing
    [InlineData(40, false, TrueNorthYaw - CompassBias)]   // switched off: the heading samples alone
    public void A_walked_track_corrects_a_biased_compass(double metres, bool trackYaw, double expectedYaw)
    {
        var f = Walk(metres, trackYaw);
        Assert.Equal(TrueNorthYaw - CompassBias, f.HeadingYawDeg, 6);
        Assert.True(YawOff(f.NorthYawDeg, expectedYaw) < 2.5, $"north yaw {f.NorthYawDeg:0.0}, expected about {expectedYaw}");
        if (metres == 0 || !trackYaw) return;
        // A thing 30 m beyond the walk's end, north-east of it, stands within 2 m of where it truly is.
        var (ex, ez) = (metres * Math.Sin(70 * Math.PI / 180), metres * Math.Cos(70 * Math.PI / 180));
        var (te, tn) = TrueEnu(ex, ez);
        var thing = At(te + 21, tn + 21);
        var (x, z) = f.ToAr(thing.lat, thing.lon);
        double t = TrueNorthYaw * Math.PI / 180;
        double wantX = ex + 21 * Math.Cos(t) + 21 * Math.Sin(t), wantZ = ez + 21 * Math.Cos(t) - 21 * Math.Sin(t);
        Assert.InRange(Math.Sqrt((x - wantX) * (x - wantX) + (z - wantZ) * (z - wantZ)), 0, 2);
    }

    [Fact]
    public void A_run_of_reflected_fixes_pulls_neither_the_origin_nor_the_yaw()
    {
        // Eight fixes in a row land 20 m across the street, with an accuracy that hardly owns up to it.
        var f = Walk(40, true, i => i is >= 10 and < 18 ? (20 * Math.Cos(70 * Math.PI / 180), -20 * Math.Sin(70 * Math.PI / 180)) : (0, 0));
        Assert.True(YawOff(f.NorthYawDeg, TrueNorthYaw) < 2.5, $"north yaw {f.NorthYawDeg:0.0}");
        var last = f.Fixes[^1];
        var (te, tn) = TrueEnu(last.CamX, last.CamZ);
        var here = At(te, tn);
        var (x, z) = f.ToAr(here.lat, here.lon);
        Assert.InRange(Math.Sqrt((x - last.CamX) * (x - last.CamX) + (z - last.CamZ) * (z - last.CamZ)), 0, 1);
    }

    [Fact]
    public void Clearing_fixes_keeps_the_reference_and_the_yaw()
    {
        var f = new GeoFrame();
        for (int i = 0; i < 20; i++) f.AddYawSample(45, 0, 0.2);
        var a = At(0, 0);
        f.AddFix(a.lat, a.lon, 5, 0, 0, 3);
        f.ClearFixes();
        Assert.False(f.HasOrigin);
        Assert.True(f.HasYaw);
        var b = At(0, 20);
        f.AddFix(b.lat, b.lon, 5, 0, 0, 3);
        Assert.Equal(20, f.Fixes[0].N, 6); // still measured from the first fix ever added
    }

    [Theory]
    [InlineData(0.866, false)]
    [InlineData(-0.866, false)]
    [InlineData(0.8661, true)]
    [InlineData(-0.95, true)]
    public void Heading_uses_the_top_edge_only_beyond_30_degrees_from_vertical(double cu, bool top)
    {
        // Camera east, top edge south: the two choices differ.
        double h = GeoFrame.HeadingFromAxes(1, 0, cu, 0, -1, out var usedTop);
        Assert.Equal(top, usedTop);
        Assert.Equal(top ? 180 : 90, h, 9);
    }

    [Theory]
    [InlineData(0.7071067811865476, 0, 0, 0.7071067811865476, 0, false)]    // upright, camera north
    [InlineData(0, 0, -0.7071067811865476, 0.7071067811865476, 90, true)]   // face up, top edge east
    [InlineData(0, 0, 0, 1, 0, true)]                                        // face up, top edge north
    public void Rotation_vector_heading(double x, double y, double z, double w, double expected, bool top)
    {
        double h = GeoFrame.HeadingDeg(x, y, z, w, out var usedTop);
        Assert.Equal(top, usedTop);
        Assert.Equal(expected, h, 6);
    }

    [Fact]
    public void Geospatial_pose_heading_in_east_up_north()
    {
        // Identity in east-up-north: the camera looks along +z = north, level.
        Assert.Equal(0, GeoFrame.HeadingFromEun(0, 0, 0, 1, out var top), 9);
        Assert.False(top);
        // Yaw 90° about up (+y): the camera looks east.
        double s = Math.Sqrt(0.5);
        Assert.Equal(90, GeoFrame.HeadingFromEun(0, s, 0, s, out _), 6);
    }

    [Theory]
    [InlineData(-30, 330)] [InlineData(720, 0)] [InlineData(359.5, 359.5)] [InlineData(-1e-15, 0)] [InlineData(-360, 0)]
    public void Wrap_lands_in_0_to_360(double deg, double expected) => Assert.Equal(expected, GeoFrame.Wrap(deg), 9);

    [Fact]
    public void Yaw_of_ar_vectors() 
    {
        Assert.Equal(0, GeoFrame.YawDeg(0, 1), 9);
        Assert.Equal(90, GeoFrame.YawDeg(1, 0), 9);
        Assert.Equal(270, GeoFrame.YawDeg(-1, 0), 9);
    }

    // A point 22 m across the antimeridian (or across any multiple of 360° in how longitudes are written) is 22 m away.
    [Theory]
    [InlineData(179.9999, -179.9999)]
    [InlineData(-179.9999, 179.9999)]
    [InlineData(0.0001, 359.9999)]
    public void Offsets_wrap_at_the_antimeridian(double lonFrom, double lonTo)
    {
        double lat = 10;
        double expectedEast = Troveline.Client.Geo.GeoText.LonDelta(lonFrom, lonTo) * GeoFrame.M * Math.Cos(lat * Math.PI / 180);
        Assert.InRange(Math.Abs(expectedEast), 21.5, 22.5);

        Troveline.Client.Geo.GeoText.Offset(lat, lonFrom, lat, lonTo, out var east, out var north);
        Assert.Equal(expectedEast, east, 6);
        Assert.Equal(0, north, 6);

        var f = new GeoFrame();
        f.AddYawSample(0, 0, 1);
        f.AddFix(lat, lonFrom, 1, 0, 0, 1);
        var (x, z) = f.ToAr(lat, lonTo);
        Assert.Equal(expectedEast, x, 3);
        Assert.Equal(0, z, 3);
    }
}
