/*
 * Checks the Gps component against a fake device: permission, listener registration, which fix is
 * held, and the status line. A test sets up the fake, calls Start, and then pushes locations
 * straight into the listeners or moves time on with the frame stepper. The held fix changes as
 * soon as a location is delivered, but the status line is refreshed only about once a second, so
 * tests that read an accuracy from it step 1.1 seconds first. The fake clock sets the age of fixes
 * and is moved separately from the frames.
 */
using Troveline.Client.Geo;
using Troveline.Platform.Device;
using Troveline.Platform.Sensors;

namespace Troveline.Client.Tests.Geo;

public class GpsTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so device and frames start fresh
    /// and no test sees another's listeners or clock.
    /// </summary>
    private readonly FakeDevice _dev = new();
    private readonly Frames _frames = new();

    /// <summary>
    /// Device has to be assigned before Begin, which uses it at once to check the permission and
    /// register listeners. Device settings that affect the start must therefore be made before this
    /// call.
    /// </summary>
    private Gps Start()
    {
        var gps = _frames.Root.AddComponent<Gps>();
        gps.Device = _dev;
        gps.Begin();
        return gps;
    }

    /// <summary>
    /// Ignores the result of TryGet on purpose: the out value is filled with the held fix even when
    /// it is too old to count as fresh.
    /// </summary>
    private Fix Held(Gps gps)
    {
        gps.TryGet(out var f);
        return f;
    }

    [Fact]
    public void Granted_at_once_never_asks_and_waits_for_a_fix()
    {
        var statuses = new List<string>();
        var gps = _frames.Root.AddComponent<Gps>();
        gps.Device = _dev;
        statuses.Add(gps.Status);
        gps.Begin();
        statuses.Add(gps.Status);
        _frames.Step(1);
        statuses.Add(gps.Status);
        Assert.Equal(["starting", "waiting for GPS", "waiting for GPS"], statuses);
        Assert.Equal(0, _dev.PermissionsFake.Requests);
        // One entry per provider: both GPS and network are asked for updates at an interval of
        // 1000 ms.
        Assert.Equal([1000L, 1000L], _dev.LocationsFake.MinTimes);
        Assert.False(gps.TryGet(out _));
    }

    [Fact]
    public void Never_answered_is_denied_after_60_seconds()
    {
        _dev.PermissionsFake.Granted = false;
        var gps = Start();
        Assert.Equal("asking for permission", gps.Status);
        // 59.5 seconds is just inside the 60-second limit, and the next step brings the total to
        // 60.5. The request stays pending throughout, so only the timeout can end it.
        _frames.Step(59.5);
        Assert.Equal("asking for permission", gps.Status);
        Assert.False(gps.PermissionDenied);
        _frames.Step(1);
        Assert.Equal("location permission denied", gps.Status);
        Assert.True(gps.PermissionDenied);
        Assert.Empty(_dev.LocationsFake.Listeners);
    }

    [Fact]
    public void An_answered_refusal_is_denied_at_once_and_ask_again_can_then_succeed()
    {
        _dev.PermissionsFake.Granted = false;
        var gps = Start();
        _frames.Step(2);
        _dev.PermissionsFake.Pending = false; // the user said no
        // No timeout is involved here: only 2.5 seconds have passed, so the refusal is noticed
        // because the request is no longer pending.
        _frames.Step(0.5);
        Assert.True(gps.PermissionDenied);
        Assert.Equal("location permission denied", gps.Status);

        gps.AskAgain();
        // One request came from Begin and the second from AskAgain. The grant is then picked up by
        // stepping frames, which also registers the two listeners.
        Assert.Equal(2, _dev.PermissionsFake.Requests);
        _dev.PermissionsFake.Granted = true;
        _frames.Step(0.5);
        Assert.False(gps.PermissionDenied);
        Assert.Equal("waiting for GPS", gps.Status);
        Assert.Equal(2, _dev.LocationsFake.Listeners.Count);
    }

    [Fact]
    public void A_broken_location_service_reports_unavailable_and_logs()
    {
        var lines = new List<string>();
        // The list is locked because the sink is registered process-wide and may be called from
        // another thread while the test reads it.
        Action<LogLevel, string> sink = (_, m) => { lock (lines) lines.Add(m); };
        Log.AddSink(sink);
        try
        {
            _dev.LocationManagerFailure = new InvalidOperationException("no location service");
            var gps = Start();
            Assert.Equal("GPS unavailable: no location service", gps.Status);
            lock (lines) Assert.Contains(lines, l => l.StartsWith("[Troveline] GPS start failed: ") && l.Contains("no location service"));
        }
        finally
        {
            // The sink list is static, so without this the sink would stay registered after the
            // test, even when an assertion failed.
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void One_failing_provider_is_logged_and_the_other_still_works()
    {
        var lines = new List<string>();
        Action<LogLevel, string> sink = (_, m) => { lock (lines) lines.Add(m); };
        Log.AddSink(sink);
        try
        {
            // The network provider throws when updates are requested. That error must stay with
            // its provider: the GPS listener still delivers, and 4.6 m is shown as 5.
            _dev.LocationsFake.FailingRequests.Add(LocationProviders.Network);
            var gps = Start();
            _dev.LocationsFake.Send(_dev.Loc("gps", 0, 4.6f));
            _frames.Step(1.1);
            Assert.Equal("±5 m", gps.Status);
            lock (lines) Assert.Contains("[Troveline] network provider: network is broken", lines);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void A_seeded_fix_from_an_hour_ago_is_held_but_not_fresh()
    {
        // The last known location is taken over at start without any callback. At an hour old it
        // is past the two-minute limit, so TryGet returns false but still hands it out with its
        // real time.
        _dev.LocationsFake.LastKnown["gps"] = _dev.Loc("gps", -3600);
        var gps = Start();
        Assert.False(gps.TryGet(out var f));
        Assert.Equal("gps", f.Provider);
        Assert.Equal(_dev.ClockFake.UtcNow.AddHours(-1), f.TakenUtc);
    }

    /// <summary>
    /// The GPS fix is older than the network fix by the given number of seconds. Below 15 the GPS
    /// fix stays, and at exactly 15 the network fix takes over, even though its accuracy of 20 m is
    /// worse than 4 m.
    /// </summary>
    [Theory]
    [InlineData(10, false)]
    [InlineData(14.9, false)]
    [InlineData(15, true)]
    [InlineData(40, true)]
    public void Network_yields_to_gps_within_15_seconds(double later, bool taken)
    {
        var gps = Start();
        _dev.LocationsFake.Send(_dev.Loc("gps", -later, 4));
        _dev.LocationsFake.Send(_dev.Loc("network", 0, 20));
        Assert.Equal(taken ? "network" : "gps", Held(gps).Provider);
    }

    [Fact]
    public void Only_network_fixes_replace_each_other_regardless_of_accuracy()
    {
        var gps = Start();
        _dev.LocationsFake.Send(_dev.Loc("network", -20, 10));
        // The newer fix wins although it is far less accurate, 80 m against 10 m. Keeping the
        // better one would leave the position stuck at an old place.
        _dev.LocationsFake.Send(_dev.Loc("network", -10, 80));
        Assert.Equal(80, Held(gps).AccuracyM);
    }

    [Fact]
    public void Older_fixes_never_replace_newer_ones_but_equal_times_do()
    {
        var gps = Start();
        _dev.LocationsFake.Send(_dev.Loc("gps", -5, 4, lat: 1));
        // The latitude serves only as a label for which fix is held. This fix is more accurate but
        // three seconds older, so it is refused. The next has the same time as the held one and is
        // accepted.
        _dev.LocationsFake.Send(_dev.Loc("gps", -8, 3, lat: 2));
        Assert.Equal(1, Held(gps).Lat);
        _dev.LocationsFake.Send(_dev.Loc("gps", -5, 3, lat: 3));
        Assert.Equal(3, Held(gps).Lat);
    }

    /// <summary>
    /// A stamp 10 seconds ahead is set back to now, while 4 seconds ahead is within tolerance and
    /// kept as it is. Without the clamp, a fix stamped far in the future would block every later
    /// one, since older fixes never replace newer ones.
    /// </summary>
    [Theory]
    [InlineData(10, 0)]
    [InlineData(4, 4)]
    public void Future_time_stamps_beyond_5_seconds_are_clamped_to_now(double ahead, double kept)
    {
        var gps = Start();
        _dev.LocationsFake.Send(_dev.Loc("gps", ahead));
        Assert.Equal(_dev.ClockFake.UtcNow.AddSeconds(kept), Held(gps).TakenUtc);
    }

    [Theory]
    [InlineData(119.9, true)]
    [InlineData(120, false)]
    public void TryGet_refuses_a_fix_two_minutes_old(double age, bool fresh)
    {
        var gps = Start();
        _dev.LocationsFake.Send(_dev.Loc("gps", 0));
        // Only the clock moves, so the same fix ages in place. The limit is exclusive: 119.9
        // seconds is fresh and 120 is not, but the fix is handed out in both cases.
        _dev.ClockFake.UtcNow = _dev.ClockFake.UtcNow.AddSeconds(age);
        Assert.Equal(fresh, gps.TryGet(out var f));
        Assert.Equal("gps", f.Provider);
    }

    [Fact]
    public void Missing_accuracy_and_altitude_get_their_defaults()
    {
        var gps = Start();
        // Calls the listener directly with a location that has no accuracy, altitude or provider
        // name. Time is in milliseconds since the Unix epoch. The missing accuracy becomes 999 m,
        // so such a fix counts as very poor and not as perfect.
        _dev.LocationsFake.Listeners["gps"].OnLocationChanged(new Location { Latitude = 1, Longitude = 2, Provider = null, Time = (long)(_dev.ClockFake.UtcNow - DateTime.UnixEpoch).TotalMilliseconds });
        var f = Held(gps);
        Assert.Equal(999f, f.AccuracyM);
        Assert.Equal(0, f.AltitudeM);
        Assert.Equal("", f.Provider);
    }

    [Fact]
    public void The_batched_callback_uses_only_the_last_location()
    {
        var gps = Start();
        var l = _dev.LocationsFake.Listeners["gps"];
        // An empty batch must be ignored without an index error and without creating a fix.
        l.OnLocationChanged(Array.Empty<Location>());
        Assert.False(gps.TryGet(out _));
        l.OnLocationChanged([_dev.Loc("gps", -3, lat: 1), _dev.Loc("gps", -2, lat: 2), _dev.Loc("gps", -1, lat: 3)]);
        Assert.Equal(3, Held(gps).Lat);
    }

    /// <summary>
    /// Up to level 30 the flag comes from IsFromMockProvider, and from 31 on from IsMock. Each row
    /// sets the two flags to opposite values, so reading the wrong one turns the result round.
    /// </summary>
    [Theory]
    [InlineData(30, true, false, true)]
    [InlineData(30, false, true, false)]
    [InlineData(31, true, false, false)]
    [InlineData(34, false, true, true)]
    public void The_mock_flag_is_read_the_way_the_platform_level_reports_it(int sdk, bool fromMockProvider, bool isMock, bool expected)
    {
        _dev.ApiLevel = sdk;
        var gps = Start();
        var loc = _dev.Loc("gps", 0);
        _dev.LocationsFake.Send(new Location
        {
            Latitude = loc.Latitude, Longitude = loc.Longitude, Provider = "gps", Time = loc.Time,
            IsFromMockProvider = fromMockProvider, IsMock = isMock,
        });
        Assert.Equal(expected, Held(gps).Mock);
    }

    /// <summary>
    /// Halves round to the even number: 4.5 becomes 4 and 5.5 becomes 6. Both are exact in a float,
    /// so these are true ties.
    /// </summary>
    [Theory]
    [InlineData(4.5f, "±4 m")]
    [InlineData(5.5f, "±6 m")]
    [InlineData(5.4f, "±5 m")]
    [InlineData(12f, "±12 m")]
    public void Status_shows_the_rounded_accuracy(float accuracy, string expected)
    {
        var gps = Start();
        _dev.LocationsFake.Send(_dev.Loc("gps", 0, accuracy));
        _frames.Step(1.1);
        Assert.Equal(expected, gps.Status);
    }

    [Fact]
    public void Location_off_shows_within_a_second_and_clears_when_back_on()
    {
        var gps = Start();
        _dev.LocationsFake.Send(_dev.Loc("gps", 0, 5));
        _frames.Step(1.1);
        Assert.Equal("±5 m", gps.Status);

        _dev.LocationsFake.Enabled.Clear();
        _frames.Step(1);
        Assert.True(gps.LocationOff);
        Assert.Equal("location is off", gps.Status);

        // One enabled provider is enough to count as on, so GPS itself stays disabled here. The
        // earlier fix was held all along, which is why its accuracy returns without a new
        // location.
        _dev.LocationsFake.Enabled.Add(LocationProviders.Network);
        _frames.Step(1);
        Assert.False(gps.LocationOff);
        Assert.Equal("±5 m", gps.Status);
    }

    [Fact]
    public void Destroying_removes_both_listeners_and_settings_open_on_the_device()
    {
        var gps = Start();
        gps.OpenSettings();
        Assert.Equal(1, _dev.SettingsOpened);
        _frames.Root.Destroy();
        // The frame is ended before the count is read, so the component's teardown has run. The
        // count of 2 is one removal for each provider's listener.
        _frames.World.EndOfFrame();
        Assert.Equal(2, _dev.LocationsFake.Removed);
    }
}
