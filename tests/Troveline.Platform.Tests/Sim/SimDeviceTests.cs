/*
 * Runs the simulated phone through its public services and checks what an app would see: location
 * fixes, permissions, rotation vector readings and AR tracking. Time moves only when a test calls
 * Step, mostly through Run, which then flushes the device so that callbacks are in before the
 * asserts. Listener callbacks arrive on another thread, so Recorder collects them under a lock.
 * Random errors come from a seeded generator, which lets the statistical checks use fixed ranges.
 */
using System.Numerics;
using Troveline.Platform.Sensors;
using Troveline.Platform.Sim;

namespace Troveline.Platform.Tests.Sim;

/// <summary>
/// xUnit builds a new instance for each test case and disposes it afterwards, so the devices in the
/// list belong to one case and are released even when an assert fails.
/// </summary>
public sealed class SimDeviceTests : IDisposable
{
    private static readonly DateTime Start = new(2026, 6, 1, 9, 0, 0, DateTimeKind.Utc);
    private readonly List<SimDevice> _devices = [];

    /// <summary>
    /// Get devices from here rather than with new, or Dispose will not reach them. Seed and sigma
    /// are fixed by default so that a run can be repeated.
    /// </summary>
    private SimDevice Make(long seed = 7, double sigma = 5)
    {
        var d = new SimDevice(new SimOptions { Seed = seed, GpsSigmaM = sigma }, Start);
        _devices.Add(d);
        return d;
    }

    public void Dispose()
    {
        foreach (var d in _devices) d.Dispose();
    }

    /// <summary>
    /// Stores what the device reports. The batch overload takes no lock itself but passes each fix
    /// to the single overload, which does. Tests read the lists without the lock, so they must
    /// flush the device first.
    /// </summary>
    private sealed class Recorder : ILocationListener, ISensorEventListener
    {
        public readonly List<Location> Fixes = [];
        public readonly List<float[]> Readings = [];
        public readonly List<int> Accuracies = [];
        public readonly List<string> Disabled = [];
        public readonly HashSet<int> Threads = [];

        public void OnLocationChanged(Location location) { lock (this) { Fixes.Add(location); Threads.Add(Environment.CurrentManagedThreadId); } }
        public void OnLocationChanged(IReadOnlyList<Location> locations) { foreach (var l in locations) OnLocationChanged(l); }
        public void OnProviderDisabled(string provider) { lock (this) Disabled.Add(provider); }
        public void OnSensorChanged(SensorEvent e) { lock (this) { Readings.Add(e.Values); Threads.Add(Environment.CurrentManagedThreadId); } }
        public void OnAccuracyChanged(Sensor sensor, int accuracy) { lock (this) Accuracies.Add(accuracy); }
    }

    private static void Run(SimDevice d, double seconds, double dt = 1.0 / 30)
    {
        // The 1e-9 absorbs rounding in the summed t, which could otherwise add a step: 3 s at 1/30
        // s must give 90 steps, not 91.
        for (double t = 0; t < seconds - 1e-9; t += dt) d.Step(dt);
        d.Flush();
    }

    /// <summary>
    /// Rotates the camera axis (0, 0, −1) by q and returns its compass direction in 0 to 360. A
    /// phone held upright facing north has q = (0.707, 0, 0, 0.707), which gives ce = 0, cn = 1 and
    /// heading 0. With the camera pointing straight up or down both terms vanish and the result
    /// means nothing.
    /// </summary>
    private static double Heading(Quaternion q)
    {
        // Camera (−z) heading, east over north.
        double ce = -2 * (q.X * q.Z + q.Y * q.W), cn = -2 * (q.Y * q.Z - q.X * q.W);
        double h = Math.Atan2(ce, cn) * 180 / Math.PI;
        return h < 0 ? h + 360 : h;
    }

    /// <summary>
    /// Smallest angle between two headings, 0 to 180, across the wrap at north. For 359 and 1: 358
    /// + 540 = 898, modulo 360 is 178, minus 180 is −2, so 2.
    /// </summary>
    private static double AngleDiff(double a, double b) => Math.Abs(((a - b) % 360 + 540) % 360 - 180);

    [Fact]
    public void The_same_seed_replays_the_same_fixes_and_another_seed_does_not()
    {
        List<(double, double, float)> Trace(long seed)
        {
            var d = Make(seed);
            d.Walk = SimWalk.Rectangle(0, 0, 60, 40);
            var trace = new List<(double, double, float)>();
            for (int i = 0; i < 30 * 120; i++)
            {
                d.Step(1.0 / 30);
                // The last report stays in place between fixes and is seen by many steps, so an
                // entry is added only when the latitude changes.
                if (d.LastGpsReport is { } l && (trace.Count == 0 || trace[^1].Item1 != l.Latitude)) trace.Add((l.Latitude, l.Longitude, l.Accuracy));
            }
            return trace;
        }
        var a = Trace(11);
        // Two minutes of walking; outages stay enabled here, so the bound leaves room for missing
        // fixes.
        Assert.True(a.Count > 90, $"{a.Count} fixes");
        Assert.Equal(a, Trace(11));
        Assert.NotEqual(a, Trace(12));
    }

    [Fact]
    public void Fixes_arrive_once_a_second_on_the_device_thread_with_honest_error()
    {
        var d = Make(sigma: 5);
        // An outage would make the number of fixes below unpredictable.
        d.Gps.OutageChance = 0;
        var r = new Recorder();
        d.LocationManager.RequestLocationUpdates(LocationProviders.Gps, 1000, 0, r);
        Run(d, 600);
        Assert.InRange(r.Fixes.Count, 595, 598); // the first after 3 s
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, r.Threads);

        var (lat0, lon0, _) = d.TruthLatLonAlt();
        double se = 0, sn = 0;
        foreach (var f in r.Fixes)
        {
            d.Geodesy.ToEastNorth(f.Latitude, f.Longitude, out var e, out var n);
            // No walk is set, so the truth stands still and can be compared with fixes received
            // earlier.
            var (te, tn) = (d.Truth.East, d.Truth.North);
            se += (e - te) * (e - te);
            sn += (n - tn) * (n - tn);
            Assert.Equal(LocationProviders.Gps, f.Provider);
            Assert.True(f.HasAccuracy && f.HasAltitude && !f.IsMock);
        }
        // Error per axis, hence the 2 in the divisor. With a sigma of 5 m on each axis, the radius
        // holding 68 % of Gaussian fixes is about 1.51 × 5 = 7.5 m, the middle of the accuracy
        // range checked next.
        double rms = Math.Sqrt((se + sn) / (2 * r.Fixes.Count));
        Assert.InRange(rms, 2.5, 8);
        Assert.InRange(r.Fixes.Average(f => f.Accuracy), 6.5, 8.5);
        Assert.Equal(lat0, d.Geodesy.OriginLat, 9);
    }

    [Fact]
    public void The_network_provider_is_coarser_and_has_no_altitude()
    {
        var d = Make(sigma: 4);
        var r = new Recorder();
        d.LocationManager.RequestLocationUpdates(LocationProviders.Network, 1000, 0, r);
        Run(d, 30);
        // About one fix every 3 s, although 1000 ms was asked for.
        Assert.InRange(r.Fixes.Count, 9, 11);
        Assert.All(r.Fixes, f => Assert.False(f.HasAltitude));
        Assert.True(r.Fixes.Average(f => f.Accuracy) > 20);
    }

    [Fact]
    public void Switches_stop_fixes_flag_mocks_and_remove_the_sensor()
    {
        var d = Make();
        var r = new Recorder();
        var lm = d.LocationManager;
        lm.RequestLocationUpdates(LocationProviders.Gps, 1000, 0, r);

        d.NoFix = true;
        Run(d, 3);
        Assert.Empty(r.Fixes);
        // Having no fix is not the same as being switched off: the provider still counts as
        // enabled.
        Assert.True(lm.IsProviderEnabled(LocationProviders.Gps));

        d.NoFix = false;
        d.MockFixes = true;
        Run(d, 3);
        Assert.NotEmpty(r.Fixes);
        Assert.All(r.Fixes, f => Assert.True(f.IsMock && f.IsFromMockProvider));

        d.LocationOn = false;
        int before = r.Fixes.Count;
        Run(d, 3);
        Assert.Equal(before, r.Fixes.Count);
        Assert.False(lm.IsProviderEnabled(LocationProviders.Gps));
        Assert.False(lm.IsProviderEnabled(LocationProviders.Network));
        // The listener hears only about the provider it registered for, and once, though both are
        // now off.
        Assert.Equal([LocationProviders.Gps], r.Disabled);

        d.NoRotationSensor = true;
        Assert.Null(d.SensorManager.GetDefaultSensor(SensorType.RotationVector));

        // Keep this last: from here on the LocationManager property throws. The checks above use
        // the reference taken at the start.
        d.LocationServiceMissing = true;
        Assert.Throws<InvalidOperationException>(() => d.LocationManager);
    }

    [Theory]
    [InlineData(SimPermissionMode.Granted, true, false)]
    [InlineData(SimPermissionMode.AskThenAllow, true, false)]
    [InlineData(SimPermissionMode.AskThenRefuse, false, false)]
    [InlineData(SimPermissionMode.Refused, false, false)]
    [InlineData(SimPermissionMode.NeverAnswered, false, true)]
    public void Permission_modes(SimPermissionMode mode, bool grantedLater, bool stillPending)
    {
        var d = Make();
        d.PermissionMode = mode;
        var p = d.Permissions;
        Assert.Equal(mode == SimPermissionMode.Granted, p.IsGranted(Permissions.FineLocation));
        p.Request(Permissions.FineLocation);
        // Only the asking modes open a question; Granted and Refused are settled without one.
        Assert.Equal(mode is SimPermissionMode.AskThenAllow or SimPermissionMode.AskThenRefuse or SimPermissionMode.NeverAnswered,
            p.IsRequestPending(Permissions.FineLocation));
        // Gives the simulated user time to answer.
        Run(d, 3);
        Assert.Equal(grantedLater, p.IsGranted(Permissions.FineLocation));
        Assert.Equal(stillPending, p.IsRequestPending(Permissions.FineLocation));
        // An unanswered question counts as no permission, just like a refusal.
        if (!grantedLater)
            Assert.Throws<UnauthorizedAccessException>(() => d.LocationManager.RequestLocationUpdates(LocationProviders.Gps, 1000, 0, new Recorder()));
    }

    [Fact]
    public void The_panel_can_answer_an_open_question()
    {
        var d = Make();
        d.PermissionMode = SimPermissionMode.NeverAnswered;
        d.Permissions.Request(Permissions.FineLocation);
        d.PermissionDialog.Answer(allow: true);
        Assert.True(d.Permissions.IsGranted(Permissions.FineLocation));
    }

    [Theory]
    [InlineData(SimCalibration.High, 6)]
    [InlineData(SimCalibration.Low, 25)]
    public void The_compass_follows_the_truth_in_the_magnetic_frame(SimCalibration calibration, double tolerance)
    {
        var d = Make();
        d.CompassCalibration = calibration;
        d.Truth = SimPose.Start with { YawDeg = 130 };
        var r = new Recorder();
        var sensor = d.SensorManager.GetDefaultSensor(SensorType.RotationVector)!;
        Assert.True(d.SensorManager.RegisterListener(r, sensor, SensorDelay.Game));
        Run(d, 2, dt: 0.01); // finer than the sensor's 50 Hz
        // The accuracy is reported once, not with each reading.
        Assert.Equal([(int)calibration], r.Accuracies);
        Assert.InRange(r.Readings.Count, 90, 101);
        var v = r.Readings[^1];
        Assert.Equal(5, v.Length);
        // The reading is relative to magnetic north; adding the declination turns it into the true
        // heading.
        double magnetic = Heading(new Quaternion(v[0], v[1], v[2], v[3]));
        Assert.True(AngleDiff(magnetic + d.DeclinationDeg, 130) < tolerance, $"{magnetic} + {d.DeclinationDeg}");
        // q and −q are the same rotation; readings use the one with w not negative.
        Assert.True(v[3] >= 0);

        d.CompassCalibration = SimCalibration.Unreliable;
        // No Step here: the change of calibration must reach the listener without simulated time
        // passing.
        d.Flush();
        Assert.Equal([(int)calibration, 0], r.Accuracies);
        d.SensorManager.UnregisterListener(r);
        int n = r.Readings.Count;
        Run(d, 1);
        Assert.Equal(n, r.Readings.Count);
    }

    [Theory]
    [InlineData(0, 0, 0, 0, false)]
    [InlineData(250, 10, 15, 250, false)]
    [InlineData(90, -90, 0, 90, true)]   // lying face up, top edge east
    public void Pose_quaternions_point_where_the_pose_says(double yaw, double pitch, double roll, double expected, bool flat)
    {
        var q = new SimPose(0, 0, 1.5, yaw, pitch, roll).RotationVector();
        Assert.Equal(1, q.Length(), 5);
        if (flat)
        {
            // Lying flat, the camera points straight down and has no heading, so the phone's top
            // edge, its +y axis, is rotated and measured instead.
            double te = 2 * (q.X * q.Y - q.Z * q.W), tn = 1 - 2 * (q.X * q.X + q.Z * q.Z);
            Assert.True(AngleDiff(Math.Atan2(te, tn) * 180 / Math.PI, expected) < 0.01);
        }
        else Assert.True(AngleDiff(Heading(q), expected) < 0.01);
    }

    [Fact]
    public void Ar_tracking_starts_at_the_session_pose_and_maps_truth()
    {
        var d = Make();
        d.Truth = new SimPose(5, -3, 1.5, 70, 0, 0);
        // The session start becomes the AR origin and its heading becomes AR yaw 0, so true
        // directions appear turned by −70° from here on.
        d.Tracking.Start(d.Truth);
        Assert.Equal(Vector3.Zero, d.Tracking.Position);
        Assert.Equal(0, GeoYaw(d.Tracking.Forward), 3);

        // The path is 43 m long, so after 20 s at 1.4 m/s the phone is still walking.
        d.Walk = new SimWalk([(5, -3), (5, 40)], 1.4, loop: false);
        Run(d, 20);
        var (x, z) = d.Tracking.TruthToAr(d.Truth, d.Truth.East, d.Truth.North);
        Assert.Equal(d.Tracking.Position.X, x, 3);
        Assert.Equal(d.Tracking.Position.Z, z, 3);
        // Walking 28 m north from a start facing 70°: in AR that is about 28 m at yaw −70°, give or take the drift.
        double len = Math.Sqrt(x * x + z * z);
        Assert.InRange(len, 27, 29);
        Assert.True(AngleDiff(GeoYaw(new Vector3((float)x, 0, (float)z)), 290) < 5);
        // Mapping the AR yaw back must give the true heading with the drift taken out.
        Assert.True(AngleDiff(d.Tracking.TrueHeadingOfArYaw(GeoYaw(d.Tracking.Forward)), d.Truth.YawDeg) < 0.01);
    }

    /// <summary>
    /// Yaw in the AR frame, where z is forward and x is right: (0, 0, 1) gives 0 and (1, 0, 0)
    /// gives 90. Heading above works on east and north instead.
    /// </summary>
    private static double GeoYaw(Vector3 v)
    {
        double y = Math.Atan2(v.X, v.Z) * 180 / Math.PI;
        return y < 0 ? y + 360 : y;
    }
}
