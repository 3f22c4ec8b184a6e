/*
 * Tests how the compass turns rotation-vector readings into a true heading. A fake device feeds
 * the sensor and location listeners directly, and a hand-stepped scene runs the components. The
 * usual order is to send a fix if declination matters, acquire the compass, send a reading, and
 * step a frame before reading the result. Further tests cover the calibration rule, the shared
 * registration of several holders, and phones without the sensor.
 */
using Troveline.Client.Ar;
using Troveline.Client.Geo;
using Troveline.Platform.Sensors;

namespace Troveline.Client.Tests.Geo;

public class CompassTests
{
    /// <summary>
    /// Sine and cosine of 45°, the half angle of a 90° turn, as quaternions need.
    /// </summary>
    private static readonly float S = (float)Math.Sqrt(0.5);

    private readonly FakeDevice _dev = new();
    private readonly Frames _frames = new();
    private readonly Compass _compass;
    private readonly Gps _gps;

    /// <summary>
    /// Both components get the same fake device before any test starts them, so they share its
    /// clock.
    /// </summary>
    public CompassTests()
    {
        _gps = _frames.Root.AddComponent<Gps>();
        _gps.Device = _dev;
        _compass = _frames.Root.AddComponent<Compass>();
        _compass.Device = _dev;
    }

    /// <summary>
    /// Begin must come first: it registers the location listener that Send looks up, and Send
    /// throws without one.
    /// </summary>
    private void FixAt(double lat, double lon)
    {
        _gps.Begin();
        _dev.LocationsFake.Send(_dev.Loc("gps", 0, 4, lat, lon));
    }

    // A phone held upright (camera level) with the camera facing heading h, as a rotation vector.
    private static float[] Upright(double headingDeg)
    {
        // Rotate "upright facing north" (90° about x) by −h about the world's up axis.
        double a = -headingDeg * Math.PI / 360;
        // The angle is already halved, by dividing by 360 instead of 180. For heading 200 it is
        // −100°, whose cosine is negative, so every component is negated below. That is the same
        // rotation with w positive, which the three-value form needs because a w rebuilt from x, y
        // and z has lost its sign.
        double cz = Math.Cos(a), sz = Math.Sin(a);
        // q = qz(−h) · qx(90°), in the sensor's form with w >= 0
        double k = cz < 0 ? -1 : 1;
        return [(float)(k * cz * S), (float)(k * sz * S), (float)(k * sz * S), (float)(k * cz * S)];
    }

    [Fact]
    public void Upright_facing_north_and_flat_with_the_top_edge_east()
    {
        _compass.Acquire();
        _dev.SensorsFake.Send(S, 0, 0, S);
        _frames.Step(0.1);
        Assert.True(_compass.HasReading);
        Assert.False(_compass.UsedTop);
        // A heading a hair below north reads as almost 360, so the distance to north is taken the
        // short way round.
        Assert.Equal(0, Math.Min(_compass.HeadingDeg, 360 - _compass.HeadingDeg), 3);

        // A −90° turn about the up axis leaves the phone flat with its top edge pointing east. The
        // camera then looks at the ground, so the heading has to come from the top edge.
        _dev.SensorsFake.Send(0, 0, -S, S);
        _frames.Step(0.1);
        Assert.True(_compass.UsedTop);
        Assert.Equal(90, _compass.HeadingDeg, 3);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(37)]
    [InlineData(200)]
    public void Three_components_give_the_same_heading_as_four(double heading)
    {
        _compass.Acquire();
        var q = Upright(heading);
        _dev.SensorsFake.Send(q);
        _frames.Step(0.1);
        double full = _compass.HeadingDeg;
        // Leaves w out, so the compass has to work it out from the other three.
        _dev.SensorsFake.Send(q[0], q[1], q[2]);
        _frames.Step(0.1);
        Assert.Equal(heading, full, 3);
        Assert.Equal(full, _compass.HeadingDeg, 3);
    }

    [Theory]
    [InlineData(47.6, -122.3, 355)]  // declination east (about +15°)
    [InlineData(42.4, -71.1, 5)]     // declination west (about −14°)
    public void Declination_from_the_fix_is_added_and_wraps(double lat, double lon, double magnetic)
    {
        FixAt(lat, lon);
        _compass.Acquire();
        _dev.SensorsFake.Send(Upright(magnetic));
        _frames.Step(0.1);
        var now = _dev.ClockFake.UtcNow;
        // Computed apart from the compass, from the fix's position, its 30 m altitude and the fake
        // clock's time.
        double decl = new GeomagneticField((float)lat, (float)lon, 30f, (long)(now - DateTime.UnixEpoch).TotalMilliseconds).Declination;
        Assert.True(Math.Abs(decl) > 10, $"declination {decl}");
        Assert.Equal(decl, _compass.DeclinationDeg, 4);
        Assert.Equal(GeoFrame.Wrap(magnetic + decl), _compass.HeadingDeg, 3);
        Assert.InRange(_compass.HeadingDeg, 0, 359.9999);
        // Proves that each row crosses north: 355 + 15 gives 370, which wraps to 10, and 5 − 14
        // gives −9, which wraps to 351.
        Assert.True(Math.Abs(magnetic + decl - _compass.HeadingDeg) > 300, "the sum must have wrapped");
    }

    [Fact]
    public void Declination_is_looked_up_again_only_after_10_minutes()
    {
        FixAt(47.6, -122.3);
        _compass.Acquire();
        _dev.SensorsFake.Send(Upright(10));
        _frames.Step(0.1);
        double first = _compass.DeclinationDeg;
        // The new place has a declination of the opposite sign, so a fresh lookup could not go
        // unnoticed.
        _dev.LocationsFake.Send(_dev.Loc("gps", 1, 4, 42.4, -71.1));
        _dev.ClockFake.UtcNow = _dev.ClockFake.UtcNow.AddMinutes(9);
        _frames.Step(0.1);
        Assert.Equal(first, _compass.DeclinationDeg);
        // Brings the total to 10.01 minutes, just past the limit.
        _dev.ClockFake.UtcNow = _dev.ClockFake.UtcNow.AddMinutes(1.01);
        _dev.LocationsFake.Send(_dev.Loc("gps", 0, 4, 42.4, -71.1));
        _frames.Step(0.1);
        Assert.True(_compass.DeclinationDeg < -10);
    }

    [Fact]
    public void Without_a_fix_the_heading_stays_magnetic()
    {
        _compass.Acquire();
        _dev.SensorsFake.Send(Upright(123));
        _frames.Step(0.1);
        Assert.Equal(0, _compass.DeclinationDeg);
        Assert.Equal(123, _compass.HeadingDeg, 3);
    }

    /// <summary>
    /// Sensor accuracy 0 or 1 asks for calibration by itself. At 3, an error estimate of 31° does
    /// so too, while 29.9° does not. A negative estimate stands for none reported, and an accuracy
    /// of −1 does not ask.
    /// </summary>
    [Theory]
    [InlineData(1, 5.0, true)]
    [InlineData(0, -1.0, true)]
    [InlineData(3, 31.0, true)]
    [InlineData(3, 29.9, false)]
    [InlineData(2, 10.0, false)]
    [InlineData(-1, -1.0, false)]
    public void Calibration_rule(int accuracy, double headingAccuracyDeg, bool needs)
    {
        _compass.Acquire();
        _dev.SensorsFake.Listener!.OnAccuracyChanged(_dev.SensorsFake.Rotation, accuracy);
        var q = Upright(0);
        // The error estimate travels as a fifth value in radians, so 5° is sent as about 0.087.
        if (headingAccuracyDeg >= 0) _dev.SensorsFake.Send(q[0], q[1], q[2], q[3], (float)(headingAccuracyDeg * Math.PI / 180));
        else _dev.SensorsFake.Send(q);
        _frames.Step(0.1);
        Assert.Equal(accuracy, _compass.Accuracy);
        Assert.Equal(headingAccuracyDeg, _compass.HeadingAccuracyDeg, 3);
        Assert.Equal(needs, _compass.NeedsCalibration);
    }

    [Fact]
    public void Two_holders_share_one_sensor()
    {
        _compass.Acquire();
        _compass.Acquire();
        Assert.Equal(1, _dev.SensorsFake.Registrations);
        _dev.SensorsFake.Send(Upright(0));
        _frames.Step(0.1);

        _compass.Release();
        // The first release leaves the sensor registered, because one holder remains.
        Assert.NotNull(_dev.SensorsFake.Listener);
        Assert.True(_compass.HasReading);

        _compass.Release();
        Assert.Null(_dev.SensorsFake.Listener);
        Assert.False(_compass.HasReading);

        // If this counted below zero, the next Acquire would not be seen as the first holder and
        // would not register the sensor.
        _compass.Release(); // extra: ignored
        _compass.Acquire();
        Assert.Equal(2, _dev.SensorsFake.Registrations);
        Assert.False(_compass.HasReading);
    }

    [Fact]
    public void Values_of_a_stopped_listener_do_not_come_back()
    {
        _compass.Acquire();
        var old = _dev.SensorsFake.Listener!;
        _compass.Release();
        _compass.Acquire();
        // Calls the earlier listener directly, like an event that arrives late. The compass is
        // running again, so being active is not enough: it has to tell the old listener from the
        // new one.
        old.OnSensorChanged(new SensorEvent(_dev.SensorsFake.Rotation, Upright(50), 3, 0));
        _frames.Step(0.1);
        Assert.False(_compass.HasReading);
    }

    [Fact]
    public void No_rotation_sensor_makes_it_unavailable()
    {
        _dev.SensorsFake.HasSensor = false;
        _compass.Acquire();
        _frames.Step(0.1);
        Assert.False(_compass.Available);
        Assert.False(_compass.HasReading);
        Assert.Equal(0, _dev.SensorsFake.Registrations);
    }
}
