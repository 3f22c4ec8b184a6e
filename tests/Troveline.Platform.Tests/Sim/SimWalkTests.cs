/*
 * Covers SimWalk, which turns elapsed seconds into a pose along a path of points, either looping
 * or one-way, and the flat east/north plane of SimGeodesy. Poses are asked for by absolute time,
 * so a test can jump straight to any moment.
 */
using Troveline.Platform.Sim;

namespace Troveline.Platform.Tests.Sim;

public class SimWalkTests
{
    [Fact]
    public void A_rectangle_loop_is_walked_at_pace_and_comes_back()
    {
        // Sides of 60 m and 40 m make a lap of 200 m, so at 2 m/s the walker is back at its first
        // corner after 100 s.
        var w = SimWalk.Rectangle(-30, -20, 60, 40, speedMps: 2);
        Assert.Equal(200, w.LengthM, 9);
        var start = w.PoseAt(0);
        Assert.Equal((-30.0, -20.0), (start.East, start.North));
        var tenMetres = w.PoseAt(5);
        Assert.Equal(-20, tenMetres.East, 9);
        Assert.Equal(-20, tenMetres.North, 9);
        var corner = w.PoseAt(40); // 80 m: 60 east, then 20 north
        Assert.Equal(30, corner.East, 9);
        Assert.Equal(0, corner.North, 9);
        var back = w.PoseAt(100);
        Assert.Equal(-30, back.East, 6);
        Assert.Equal(-20, back.North, 6);
    }

    [Fact]
    public void The_walker_looks_where_it_goes_give_or_take_the_sweep()
    {
        var w = new SimWalk([(0, 0), (0, 100)], loop: false) { SweepDeg = 25 };
        for (double t = 0; t < 60; t += 0.7)
        {
            double yaw = w.PoseAt(t).YawDeg;
            // Due north is yaw 0 and yaw wraps at 360, so a sweep of 25° to the left reads as 335.
            // The extra 0.0001 is slack for rounding.
            Assert.True(yaw <= 25.0001 || yaw >= 334.9999, $"yaw {yaw} at {t} s");
        }
        Assert.Equal(100, w.PoseAt(1000).North, 9); // a one-way walk stops at its end
    }

    [Theory]
    [InlineData(new double[] { 0, 0 })]
    [InlineData(new double[] { 5, 5, 5, 5 })]
    public void Degenerate_walks_are_refused(double[] flat)
    {
        // The flat array holds pairs of coordinates: the first case is a single point, the second
        // the same point twice, so neither path has any length.
        var pts = new List<(double, double)>();
        for (int i = 0; i < flat.Length; i += 2) pts.Add((flat[i], flat[i + 1]));
        Assert.Throws<ArgumentException>(() => new SimWalk(pts));
    }

    [Fact]
    public void The_local_plane_uses_the_ellipsoid_radii()
    {
        var g = new SimGeodesy(45, 10, 0);
        g.ToLatLon(1000, 1000, out var lat, out var lon);
        // At 45° a degree of latitude is about 111,132 m and one of longitude about 78,847 m.
        Assert.Equal(1000 / 111132.0, lat - 45, 6);
        // The two expected values are about 0.008998° and 0.012683°. A sphere of 6371 km radius
        // would give about 0.008993° for the latitude, which already fails at six decimals.
        Assert.Equal(1000 / 78847.0, lon - 10, 6);
        g.ToEastNorth(lat, lon, out var e, out var n);
        Assert.Equal(1000, e, 6);
        Assert.Equal(1000, n, 6);
    }
}
