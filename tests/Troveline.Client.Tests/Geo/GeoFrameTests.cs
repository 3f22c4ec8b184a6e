using Troveline.Client.Ar;

namespace Troveline.Client.Tests.Geo;

public class GeoFrameTests
{
    /// <summary>
    /// At this latitude the cosine is about 0.62, so a degree of longitude is much shorter than a
    /// degree of latitude, and code that mixed up the two scales would miss the expected metres.
    /// </summary>
    private const double Lat0 = 51.5, Lon0 = -0.12;

    /// <summary>
    /// Turns metres east and north of the base point into degrees by dividing by metres per degree,
    /// with the longitude scale shrunk by the cosine of the base latitude. This undoes the flat
    /// projection, so tests can state positions in metres.
    /// </summary>
    private static (double lat, double lon) At(double east, double north) =>
        (Lat0 + north / GeoFrame.M, Lon0 + east / (GeoFrame.M * Math.Cos(Lat0 * Math.PI / 180)));

    [Fact]
    public void First_yaw_sample_sets_the_offset_exactly_and_later_ones_average_on_the_circle()
    {
        var f = new GeoFrame();
        // The offset is the first angle minus the second, 100 - 30 = 70. The small blend factor
        // 0.03 has no effect on a first sample.
        f.AddYawSample(100, 30, 0.03);
        Assert.Equal(70, f.NorthYawDeg, 9);

        var g = new GeoFrame();
        // The samples alternate between 359 and 1. A plain average of these numbers would drift
        // towards 180, the opposite direction, while an average on the circle stays near 0.
        for (int i = 0; i < 200; i++) g.AddYawSample(i % 2 == 0 ? 359 : 1, 0, 0.03);
        // Takes the shorter way round to 0, so a result of 359.4 counts as 0.6 off and not as
        // 359.4.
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
        // With the outlier this makes 41 fixes against a limit of 40. If the outlier stayed, its
        // camera position of 1000 would pull the origin away from 0.
        for (int i = 0; i < 40; i++) f.AddFix(lat, lon, 5, 0, 0, 3);
        Assert.Equal(40, f.Fixes.Count);
        Assert.All(f.Fixes, s => Assert.Equal(0, s.CamX));
        var (x, z) = f.ToAr(lat, lon);
        Assert.Equal(0, x, 9);
        Assert.Equal(0, z, 9);
    }

    /// <summary>
    /// The weight is 1 / max(accuracy, floor)². An accuracy of 1 with floor 3 is raised to 3 and
    /// gives 1/9, while 10 is above the floor and gives 1/100. The floor keeps a very optimistic
    /// accuracy from dominating the other fixes.
    /// </summary>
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
        // No yaw sample was added, so AR x runs along east. Point a lies at east 0 and the origin
        // at east 2, which gives 0 - 2 = -2.
        Assert.Equal(-2, x, 6);
    }

    /// <summary>
    /// With one fix the origin is derived from that fix's own camera position, so mapping the same
    /// coordinates back must return 3.5 and -7.25 whatever the yaw is. The odd yaw of 37 would
    /// expose a rotation applied in only one of the two directions.
    /// </summary>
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
        // An offset of 90 puts north on AR +x. East is a quarter turn clockwise from north, so it
        // falls on -z.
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
        // ArToEnu is the way back: AR (10, 0) must give east 0 and north 10.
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
        f.TrackYaw = false; // the heading alone turns the history here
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

    private static GeoFrame Walk(double metres, bool trackYaw, Func<int, (double e, double n)>? off = null, double sigmaDeg = 20, double biasDeg = CompassBias)
    {
        var f = new GeoFrame { TrackYaw = trackYaw, HeadingSigmaDeg = sigmaDeg };
        double dir = 70 * Math.PI / 180;
        for (int i = 0; i <= 40; i++)
        {
            double s = metres * i / 40, x = s * Math.Sin(dir), z = s * Math.Cos(dir);
            for (int k = 0; k < 30; k++) f.AddYawSample(100, 100 - TrueNorthYaw + biasDeg, 0.03);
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

    // Eight fixes in a row land 20 m across the street, with an accuracy that hardly owns up to it; those at the
    // window's middle are the ones a scale taken from an unsorted list would read.
    [Theory]
    [InlineData(10)]
    [InlineData(17)]
    public void A_run_of_reflected_fixes_pulls_neither_the_origin_nor_the_yaw(int first)
    {
        var f = Walk(40, true, i => i >= first && i < first + 8 ? (20 * Math.Cos(70 * Math.PI / 180), -20 * Math.Sin(70 * Math.PI / 180)) : (0, 0));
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
        // N would be 0 if ClearFixes also dropped the reference point, because the new fix would
        // then become the reference itself.
        Assert.Equal(20, f.Fixes[0].N, 6); // still measured from the first fix ever added
    }

    /// <summary>
    /// The third argument is the upward part of the camera direction. Its size is compared with cos
    /// 30°, about 0.866, so the sign does not matter: looking steeply up or down both switch to the
    /// top edge, where the camera's horizontal part is too short to give a steady heading.
    /// </summary>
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

    /// <summary>
    /// The first row is a quarter turn about x, which stands the phone up. The second is a quarter
    /// turn clockwise about the vertical while it lies flat, and the third is no rotation at all.
    /// </summary>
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

    /// <summary>
    /// For -1e-15, adding 360 rounds to exactly 360 in a double, which is outside the half-open
    /// range, so the result has to come back as 0.
    /// </summary>
    [Theory]
    [InlineData(-30, 330)] [InlineData(720, 0)] [InlineData(359.5, 359.5)] [InlineData(-1e-15, 0)] [InlineData(-360, 0)]
    public void Wrap_lands_in_0_to_360(double deg, double expected) => Assert.Equal(expected, GeoFrame.Wrap(deg), 9);

    [Fact]
    public void Yaw_of_ar_vectors() 
    {
        Assert.Equal(0, GeoFrame.YawDeg(0, 1), 9);
        Assert.Equal(90, GeoFrame.YawDeg(1, 0), 9);
        // The angle runs clockwise from +z, and negative results are wrapped, so -x reads 270 and
        // not -90.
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
        // The shortest difference is 0.0002° in size, which at latitude 10 is about 21.9 m. It is
        // positive in the first row and negative in the other two, so the direction is checked as
        // well as the distance.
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

    // ---- what the frame keeps, and what it refuses

    /// <summary>A walk along AR yaw 70 (a fix a metre, each a little off), then standing still with the same fixes'
    /// jitter, the compass biased all along: the frame's error for a thing 30 m ahead, at the stop and every 10 s of
    /// standing for a minute.</summary>
    private static List<double> StopErrors(double headingSigmaDeg)
    {
        var f = new GeoFrame { HeadingSigmaDeg = headingSigmaDeg };
        double dir = 70 * Math.PI / 180;
        var errors = new List<double>();
        double x = 0, z = 0;
        for (int i = 0; i <= 100; i++)
        {
            double s = Math.Min(i, 40);
            x = s * Math.Sin(dir);
            z = s * Math.Cos(dir);
            for (int k = 0; k < 30; k++) f.AddYawSample(100, 100 - TrueNorthYaw + CompassBias, 0.03);
            var (e, n) = TrueEnu(x, z);
            var p = At(e + 0.8 * Math.Sin(1.7 * i), n + 0.8 * Math.Cos(2.3 * i));
            f.AddFix(p.lat, p.lon, 5, x, z, 3);
            if (i < 40 || (i - 40) % 10 != 0) continue;
            // The thing stands 30 m along AR yaw 100 from the camera.
            double tx = x + 30 * Math.Sin(100 * Math.PI / 180), tz = z + 30 * Math.Cos(100 * Math.PI / 180);
            var (te, tn) = TrueEnu(tx, tz);
            var thing = At(te, tn);
            var (ax, az) = f.ToAr(thing.lat, thing.lon);
            errors.Add(Math.Sqrt((ax - tx) * (ax - tx) + (az - tz) * (az - tz)));
        }
        return errors;
    }

    [Fact]
    public void After_a_stop_what_the_walk_taught_of_the_compass_holds_for_a_minute()
    {
        var errors = StopErrors(20);
        // Standing, the window fills with fixes at one spot and the track says nothing more; the compass's learned
        // offset keeps the markers where they were.
        Assert.True(errors[0] < 2.5, $"error at the stop {errors[0]:0.00} m");
        for (int i = 1; i < errors.Count; i++)
            Assert.True(errors[i] <= 1.3 * Math.Max(errors[0], 0.5), $"error {errors[i]:0.00} m after {10 * i} s standing, {errors[0]:0.00} m at the stop");
    }

    [Fact]
    public void The_compass_counts_by_its_own_sigma()
    {
        // Standing still with a compass 15° off the truth, after a walk taught nothing yet (no fixes): the blend is the
        // heading; a walk then weighs a sure compass (2°) far more than an unsure one (60°).
        var sure = Walk(40, true, sigmaDeg: 2);
        var unsure = Walk(40, true, sigmaDeg: 60);
        Assert.True(YawOff(sure.NorthYawDeg, TrueNorthYaw - CompassBias) < YawOff(sure.NorthYawDeg, TrueNorthYaw),
            $"a 2° compass gave {sure.NorthYawDeg:0.0}, nearer the walk than the compass");
        Assert.True(YawOff(unsure.NorthYawDeg, TrueNorthYaw) < 2.5, $"a 60° compass gave {unsure.NorthYawDeg:0.0}");

        // Numerically: the blend is the circular mean of the track and the (offset-corrected) heading, weighted 1/σ².
        foreach (var f in new[] { sure, unsure, Walk(40, true, sigmaDeg: 8) })
        {
            double vt = Math.Pow(f.TrackSigmaDeg * Math.PI / 180, 2), vh = Math.Pow(f.HeadingSigmaDeg * Math.PI / 180, 2);
            double vo = Math.Pow(f.CompassOffsetSigmaDeg * Math.PI / 180, 2);
            double g = vh / (vh + vo);
            double h = (f.HeadingYawDeg + g * f.CompassOffsetDeg) * Math.PI / 180, vc = Math.Min(vh, 0.25 * vh + g * vo);
            double t = f.TrackYawDeg * Math.PI / 180;
            double c = Math.Cos(h) / vc + Math.Cos(t) / vt, s = Math.Sin(h) / vc + Math.Sin(t) / vt;
            Assert.Equal(GeoFrame.Wrap(Math.Atan2(s, c) * 180 / Math.PI), f.NorthYawDeg, 6);
        }
    }

    [Fact]
    public void One_fix_off_by_a_metre_counts_by_the_biweight()
    {
        // Ten fixes of a phone standing still, the sixth a metre east of the rest. The typical residual is below the
        // half-metre floor, so a fix counts (1 − u²)² with u = its residual / 1.5 m: the origin moves by about 3.7 cm,
        // not the 10 cm of a plain mean (nor the 6.4 cm of a one-power weight, nor more with a scale off an unsorted list).
        var f = new GeoFrame();
        f.AddYawSample(0, 0, 1);
        var o = At(0, 0);
        var off = At(1, 0);
        for (int i = 0; i < 10; i++) f.AddFix(i == 5 ? off.lat : o.lat, i == 5 ? off.lon : o.lon, 3, 0, 0, 3);
        var (x, z) = f.ToAr(o.lat, o.lon);
        Assert.InRange(-x, 0.033, 0.041);
        Assert.Equal(0, z, 6);
    }

    [Fact]
    public void Misfits_are_judged_under_the_tracks_own_yaw()
    {
        // A compass 50° off that claims 3°: the blend sits near it, and under that yaw the far ends of the walk look
        // like misfits. Judged under the track's yaw they are not, and the track keeps its whole baseline.
        var f = Walk(40, true, sigmaDeg: 3, biasDeg: 50);
        Assert.True(YawOff(f.TrackYawDeg, TrueNorthYaw) < 2.5, $"track yaw {f.TrackYawDeg:0.0}");
        Assert.True(f.TrackSigmaDeg < 5, $"track sigma {f.TrackSigmaDeg:0.0}°: the baseline was cut");
    }

    public static TheoryData<string, Action<GeoFrame>> Unknowns => new()
    {
        { "NaN accuracy", f => f.AddFix(At(30, 30).lat, At(30, 30).lon, double.NaN, 50, 50, 3) },
        { "infinite accuracy", f => f.AddFix(At(30, 30).lat, At(30, 30).lon, double.PositiveInfinity, 50, 50, 3) },
        { "NaN latitude", f => f.AddFix(double.NaN, Lon0, 3, 50, 50, 3) },
        { "infinite longitude", f => f.AddFix(Lat0, double.NegativeInfinity, 3, 50, 50, 3) },
        { "NaN camera", f => f.AddFix(Lat0, Lon0, 3, double.NaN, 0, 3) },
        { "NaN floor", f => f.AddFix(Lat0, Lon0, 3, 0, 0, double.NaN) },
        { "zero accuracy and floor", f => f.AddFix(Lat0, Lon0, 0, 0, 0, 0) },
        { "NaN heading", f => f.AddYawSample(10, double.NaN, 0.03) },
        { "infinite AR yaw", f => f.AddYawSample(double.PositiveInfinity, 10, 0.03) },
        { "NaN weight", f => f.AddYawSample(10, 10, double.NaN) },
        { "NaN sigma", f => f.HeadingSigmaDeg = double.NaN },
    };

    [Theory]
    [MemberData(nameof(Unknowns))]
    public void An_unknown_input_changes_nothing(string what, Action<GeoFrame> feed)
    {
        var f = Walk(40, true);
        var before = (f.NorthYawDeg, f.HeadingYawDeg, f.Fixes.Count, f.ToAr(Lat0, Lon0), f.HeadingSigmaDeg);
        feed(f);
        var after = (f.NorthYawDeg, f.HeadingYawDeg, f.Fixes.Count, f.ToAr(Lat0, Lon0), f.HeadingSigmaDeg);
        Assert.True(before == after, $"{what}: {before} became {after}");
        // And the frame still learns from what comes next.
        var p = At(0, 0);
        f.AddFix(p.lat, p.lon, 5, 0, 0, 3);
        Assert.True(double.IsFinite(f.NorthYawDeg) && double.IsFinite(f.ToAr(Lat0, Lon0).x), what);
    }

    [Theory]
    [InlineData(200, -70, 25)]   // face up and turned: the top edge
    [InlineData(33, -88, -60)]
    [InlineData(120, -40, 30)]   // tilted down 40°: still the camera
    [InlineData(300, 75, 10)]    // camera up at the sky: the top edge
    [InlineData(75, -29, -15)]
    public void Rotation_vector_heading_of_a_phone_held_any_way(double yaw, double pitch, double roll)
    {
        var pose = new Troveline.Platform.Sim.SimPose(0, 0, 1.5, yaw, pitch, roll);
        pose.Axes(out _, out var top, out var outOfScreen);
        var cam = -outOfScreen;
        bool flat = Math.Abs(cam.Z) > 0.866;
        double want = flat ? GeoFrame.YawDeg(top.X, top.Y) : GeoFrame.YawDeg(cam.X, cam.Y);
        var q = pose.RotationVector();
        double h = GeoFrame.HeadingDeg(q.X, q.Y, q.Z, q.W, out var usedTop);
        Assert.Equal(flat, usedTop);
        Assert.True(YawOff(h, want) < 0.01, $"heading {h:0.000}, the {(flat ? "top edge" : "camera")} points to {want:0.000}");
    }
}
