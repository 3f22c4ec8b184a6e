/*
 * Runs the Gps and Compass components against a simulated device and compares their readings with
 * the device's own truth. The constructor puts both on one frame root and hands them the device. A
 * test then sets the device up, calls Begin or Acquire, and lets Run advance device and frames
 * before it asserts.
 */
using Troveline.Client.Geo;
using Troveline.Platform.Sim;

namespace Troveline.Client.Tests.Geo;

/// <summary>The GPS and compass components on the simulated device, whose callbacks come from its own thread.</summary>
public sealed class SimDeviceGpsTests : IDisposable
{
    private readonly SimDevice _sim = new(new SimOptions { Seed = 5, GpsSigmaM = 3 }, new DateTime(2026, 6, 1, 9, 0, 0, DateTimeKind.Utc));
    private readonly Frames _frames = new();
    private readonly Gps _gps;
    private readonly Compass _compass;

    public SimDeviceGpsTests()
    {
        _gps = _frames.Root.AddComponent<Gps>();
        _gps.Device = _sim;
        _compass = _frames.Root.AddComponent<Compass>();
        _compass.Device = _sim;
    }

    public void Dispose() => _sim.Dispose();

    /// <summary>
    /// Steps the device, then the frame, by 1/30 s. In lockstep, Flush waits for the callbacks
    /// before the frame runs; without it the device thread may lag behind the frames.
    /// </summary>
    private void Run(double seconds, bool lockstep = true)
    {
        const double dt = 1.0 / 30;
        // The small tolerance keeps rounding in the summed t from adding a frame: 60 steps of 1/30
        // may end just under 2.
        for (double t = 0; t < seconds - 1e-9; t += dt)
        {
            _sim.Step(dt);
            if (lockstep) _sim.Flush();
            _frames.Step(dt, dt);
        }
        // Callbacks still on their way are delivered here, and one more frame lets the components
        // act on them.
        _sim.Flush();
        _frames.Step(1.0 / 30, 1.0 / 30);
    }

    [Fact]
    public void Fixes_and_headings_arrive_from_the_device_thread_near_the_truth()
    {
        _sim.Walk = SimWalk.Rectangle(0, 0, 60, 40);
        _gps.Begin();
        _compass.Acquire();
        Run(20, lockstep: false);
        // However late the device thread ran, the status line is rewritten once a second: give it that second.
        Run(1.1);

        Assert.True(_gps.TryGet(out var fix), _gps.Status);
        Assert.Equal("gps", fix.Provider);
        var (lat, lon, _) = _sim.TruthLatLonAlt();
        // The noise is 3 m, so 25 m is a loose bound that also allows for the walker having moved
        // on since the fix.
        Assert.True(GeoText.Distance(lat, lon, fix.Lat, fix.Lon) < 25);
        Assert.StartsWith("±", _gps.Status);

        Assert.True(_compass.HasReading);
        // Wraps the difference into -180 to 180 before taking its size: 359 against 2 gives 357,
        // then 897, 177 and -3, so 3° and not 357°.
        double err = Math.Abs(((_compass.HeadingDeg - _sim.Truth.YawDeg) % 360 + 540) % 360 - 180);
        // A phone's compass: about 10° 1-sigma.
        Assert.True(err < 30, $"compass {_compass.HeadingDeg} vs truth {_sim.Truth.YawDeg}");
        Assert.NotEqual(0, _compass.DeclinationDeg);
    }

    [Theory]
    [InlineData(SimPermissionMode.AskThenAllow, false, "waiting for GPS")]
    [InlineData(SimPermissionMode.Refused, true, "location permission denied")]
    public void Permission_answers_reach_the_status(SimPermissionMode mode, bool denied, string status)
    {
        _sim.PermissionMode = mode;
        // Without a fix the allowed case stops at waiting; a fix would replace that text with the
        // accuracy.
        _sim.NoFix = true;
        _gps.Begin();
        // Read before any step: a refusal shows at once, while the question is still open in the
        // other mode.
        Assert.Equal(denied ? "location permission denied" : "asking for permission", _gps.Status);
        Run(4);
        Assert.Equal(denied, _gps.PermissionDenied);
        Assert.Equal(status, _gps.Status);
    }

    [Fact]
    public void Location_off_on_the_device_shows_in_the_status()
    {
        _gps.Begin();
        Run(3);
        Assert.StartsWith("±", _gps.Status);
        _sim.LocationOn = false;
        Run(1.1);
        Assert.Equal("location is off", _gps.Status);
        Assert.True(_gps.LocationOff);
    }

    [Fact]
    public void Mock_fixes_are_flagged()
    {
        _sim.MockFixes = true;
        _gps.Begin();
        Run(2);
        Assert.True(_gps.TryGet(out var f));
        Assert.True(f.Mock);
    }

    [Fact]
    public void Beside_a_car_the_magnetometer_shows_the_disturbance_and_the_compass_owns_up_to_it()
    {
        _gps.Begin();
        _compass.Acquire();
        // In the middle of the park, far from steel: the field is the earth's.
        _sim.Truth = SimPose.Start with { East = 20, North = 20 };
        Run(8);
        Assert.True(_compass.HasReading);
        double open = _compass.ErrorSigmaDeg;
        Assert.InRange(_compass.DisturbanceDeg, 0, 2);

        // Two metres from a parked car the heading is bent by a dozen degrees or more, and the sigma says so.
        var car = SimWorld.Town.Props.First(p => p.Kind == SimPropKind.Car && Math.Abs(p.North) > 100 && Math.Abs(p.East) > 100);
        _sim.Truth = SimPose.Start with { East = car.East + 2, North = car.North };
        Run(2);
        // The device's own anomaly sets the scale for the bounds below: a bend of 12° asks for a
        // disturbance of 6 to 24° and a sigma more than 6° above the one in the open.
        double bent = Math.Abs(_sim.Compass.LastAnomalyDeg);
        Assert.True(bent > 10, $"the car bends the heading by only {bent:0.0}°");
        Assert.InRange(_compass.DisturbanceDeg, 0.5 * bent, 2 * bent);
        Assert.True(_compass.ErrorSigmaDeg > open + 0.5 * bent, $"sigma {_compass.ErrorSigmaDeg:0.0}° beside the car, {open:0.0}° in the open");
    }
}
