using Troveline.Platform.Sensors;

namespace Troveline.Platform.Sim;

/// <summary>A deterministic simulated phone: a truth pose in a small world around an origin, GPS and network fixes,
/// a compass, AR tracking, and switches for the ways these fail. Stepped from the frame thread (the device layer) or
/// by a script; callbacks reach the app on the device's own thread. The truth is for tests, benchmarks and the device
/// panel, never for the app.</summary>
public sealed class SimDevice : ISensorDevice, IDisposable
{
    private const double SensorPeriodSeconds = 0.02;
    private const double DeclinationEverySeconds = 60;

    private readonly SimLooper _looper = new();
    private readonly SimClock _clock;
    private readonly SimPermissions _permissions;
    private readonly SimLocationManager _location;
    private readonly SimSensorManager _sensors;
    private readonly SimCompassModel _compass;
    private readonly List<Location> _reports = [];
    private readonly Func<double, (double, double, double)> _truthAt;
    // The last few seconds of the truth, for fixes that report where the phone was a moment ago.
    private readonly Queue<(double Time, SimPose Pose)> _history = new();
    private const double HistorySeconds = 3;
    private double _sensorDue;
    private SimCalibration _reportedCalibration = SimCalibration.High;
    private double _declinationAt = double.NegativeInfinity;
    private double _declinationDeg, _fieldNt = 49000, _inclinationDeg = 66;

    public SimDevice(SimOptions options, DateTime? startUtc = null)
    {
        Options = options;
        Geodesy = new SimGeodesy(options.Lat, options.Lon, options.AltitudeM);
        _clock = new SimClock(startUtc ?? DateTime.UtcNow);
        _permissions = new SimPermissions(SimPermissionMode.Granted);
        _location = new SimLocationManager(_looper, _permissions);
        _sensors = new SimSensorManager(_looper);
        Gps = new SimGpsModel(LocationProviders.Gps, SimRandom.Stream(options.Seed, 1), options.GpsSigmaM, 1, 120) { OutageChance = 0.01, FirstFixSeconds = 3 };
        Network = new SimGpsModel(LocationProviders.Network, SimRandom.Stream(options.Seed, 2), Math.Max(15, 5 * options.GpsSigmaM), 3, 300) { HasAltitude = false, FirstFixSeconds = 1 };
        _compass = new SimCompassModel(SimRandom.Stream(options.Seed, 3)) { AnomalyAt = (e, n) => World.MagneticDeflectionDeg(e, n) };
        Tracking = new SimArTracking(SimRandom.Stream(options.Seed, 4));
        Ar = new SimArDevice(this, SimRandom.Stream(options.Seed, 5))
        {
            CoverageAt = pose => World.Coverage(pose),
            Support = options.Ar,
            InstallSeconds = options.ArInstallSeconds,
            Geospatial = options.Geospatial,
        };
        Gps.SkyAt = (e, n) => World.SkyBlockage(e, n);
        // Fixes come 0.3–1 s late, stamped by the satellites' clock, which the phone's wall clock misses by up to a
        // second and a half either way.
        var clockRng = SimRandom.Stream(options.Seed, 6);
        Gps.Lateness = clockRng;
        Network.Lateness = clockRng;
        Gps.ClockOffsetSeconds = Network.ClockOffsetSeconds = clockRng.Range(-1.5, 1.5);
        Network.Multipath = false;
        _truthAt = TruthAt;
    }

    public SimOptions Options { get; }

    /// <summary>The town around the phone (the same layout wherever the origin lies).</summary>
    public SimWorld World => SimWorld.Town;
    public SimGeodesy Geodesy { get; }

    /// <summary>Simulated seconds since the device started.</summary>
    public double Time => _clock.Seconds;

    // ---- Truth ----

    /// <summary>The phone's true pose (ground truth). Settable by tests and the device panel.</summary>
    public SimPose Truth { get; set; } = SimPose.Start;

    /// <summary>When set, the truth follows this walk (time counted from when it was set).</summary>
    public SimWalk? Walk
    {
        get => _walk;
        set
        {
            _walk = value;
            _walkStart = Time;
            if (value != null) Truth = value.PoseAt(0);
        }
    }

    private SimWalk? _walk;
    private double _walkStart;

    public SimWalker Walker { get; } = new();

    /// <summary>Set by the UI layer while a text field has focus, so typing never walks the phone.</summary>
    public bool TextInputFocused { get; set; }

    /// <summary>True latitude, longitude and altitude of the phone.</summary>
    public (double lat, double lon, double altitudeM) TruthLatLonAlt()
    {
        var t = Truth;
        Geodesy.ToLatLon(t.East, t.North, out var lat, out var lon);
        return (lat, lon, Geodesy.OriginAltitudeM + t.Up);
    }

    // ---- Error models and switches ----

    public SimGpsModel Gps { get; }
    public SimGpsModel Network { get; }
    public SimCompassModel Compass => _compass;
    public SimArTracking Tracking { get; }

    /// <summary>The phone's AR framework (session, camera, depth, visual positioning).</summary>
    public SimArDevice Ar { get; }
    public SimPermissions PermissionDialog => _permissions;
    public SimLocationManager Locations => _location;
    public SimSensorManager Sensors => _sensors;

    /// <summary>How the user answers the location question.</summary>
    public SimPermissionMode PermissionMode
    {
        get => _permissions.Mode;
        set => _permissions.Mode = value;
    }

    /// <summary>The system's location switch.</summary>
    public bool LocationOn
    {
        get => _location.LocationOn;
        set => _location.LocationOn = value;
    }

    /// <summary>Fixes are flagged as coming from a mock provider.</summary>
    public bool MockFixes { get; set; }

    /// <summary>No provider produces fixes (deep indoors); the providers stay enabled.</summary>
    public bool NoFix { get; set; }

    /// <summary>The device has no rotation-vector sensor (seen by the app when it next starts the sensor).</summary>
    public bool NoRotationSensor
    {
        get => _sensors.NoRotationSensor;
        set => _sensors.NoRotationSensor = value;
    }

    /// <summary>The location service itself is missing; asking for it throws.</summary>
    public bool LocationServiceMissing { get; set; }

    public SimCalibration CompassCalibration
    {
        get => _compass.Calibration;
        set
        {
            _compass.Calibration = value;
            _reportedCalibration = _compass.ReportedCalibration;
            _sensors.SetAccuracy((int)_reportedCalibration);
        }
    }

    /// <summary>The last reports the providers produced (delivered or not), for the device panel.</summary>
    public Location? LastGpsReport { get; private set; }
    public Location? LastNetworkReport { get; private set; }

    /// <summary>Declination the simulated magnetic field has at the phone, degrees east.</summary>
    public double DeclinationDeg => _declinationDeg;

    /// <summary>Raised on the frame thread when the app opens the location settings.</summary>
    public event Action? SettingsRequested;

    // ---- ISensorDevice ----

    public IRuntimePermissions Permissions => _permissions;

    public ILocationManager LocationManager =>
        LocationServiceMissing ? throw new InvalidOperationException("the location service is not available on this device") : _location;

    public ISensorManager SensorManager => _sensors;
    public IUtcClock Clock => _clock;
    public SimClock SimClock => _clock;
    public int ApiLevel { get; set; } = 34;

    public void OpenLocationSettings() => SettingsRequested?.Invoke();

    // ---- Stepping ----

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds on the calling (frame) thread: the truth from
    /// the walk or <paramref name="keys"/>, AR tracking, permission answers, fixes and sensor events (posted to the
    /// callback thread).</summary>
    public void Step(double dt, KeyState? keys = null)
    {
        if (!(dt > 0)) return;
        _clock.Advance(dt);
        double now = Time;
        if (_walk != null) Truth = _walk.PoseAt(now - _walkStart);
        else if (keys != null && !TextInputFocused) Truth = Walker.ApplyKeys(Truth, keys, dt);

        Tracking.Step(Truth, dt);
        Ar.Step(Truth, dt);
        _permissions.Step(now);
        UpdateDeclination(now);

        long ms = _clock.UnixMillis;
        _reports.Clear();
        _history.Enqueue((now, Truth));
        while (_history.Count > 2 && _history.Peek().Time < now - HistorySeconds) _history.Dequeue();
        long boot = _clock.ElapsedRealtimeNanos;
        Gps.Advance(now, dt, _truthAt, Geodesy, ms, boot, MockFixes, !NoFix, _reports);
        foreach (var r in _reports) { LastGpsReport = r; _location.Report(LocationProviders.Gps, r, boot); }
        _reports.Clear();
        Network.Advance(now, dt, _truthAt, Geodesy, ms, boot, MockFixes, !NoFix, _reports);
        foreach (var r in _reports) { LastNetworkReport = r; _location.Report(LocationProviders.Network, r, boot); }

        _compass.Advance(dt);
        if (now >= _sensorDue)
        {
            _sensorDue = now + SensorPeriodSeconds;
            if (_sensors.HasListeners)
            {
                _sensors.Publish(_compass.Reading(Truth, _declinationDeg), (long)(now * 1e9));
                _sensors.Publish(_sensors.MagneticFieldSensor, _compass.Field(Truth, _declinationDeg, _fieldNt, _inclinationDeg), (long)(now * 1e9));
                if (_compass.ReportedCalibration != _reportedCalibration)
                {
                    _reportedCalibration = _compass.ReportedCalibration;
                    _sensors.SetAccuracy((int)_reportedCalibration);
                }
            }
        }
    }

    /// <summary>Simulated time (<see cref="Time"/>) of the next step that has something to deliver: a fix of either
    /// provider (none while fixes are off), a sensor sample while the app listens; now while a walk or an AR session
    /// moves by every step. A later, longer step catches up on the errors' drift (their models take any step), so the
    /// steps between may be skipped.</summary>
    public double NextDue
    {
        get
        {
            double now = Time;
            if (_walk != null || Ar.SessionOn) return now;
            double due = NoFix || !LocationOn ? double.PositiveInfinity : Math.Min(Gps.NextAt, Network.NextAt);
            if (_sensors.HasListeners) due = Math.Min(due, _sensorDue);
            return Math.Max(now, due);
        }
    }

    /// <summary>Blocks until every callback posted so far has reached the app (scripted runs step in lockstep).</summary>
    public void Flush() => _looper.Flush();

    public void Dispose() => _looper.Dispose();

    // East, north and up of the truth at an earlier moment (the oldest kept when earlier still).
    private (double, double, double) TruthAt(double time)
    {
        (double Time, SimPose Pose) before = default;
        bool have = false;
        foreach (var h in _history)
        {
            if (h.Time > time)
            {
                if (!have) return (h.Pose.East, h.Pose.North, h.Pose.Up);
                double k = (time - before.Time) / Math.Max(1e-9, h.Time - before.Time);
                return (before.Pose.East + (h.Pose.East - before.Pose.East) * k, before.Pose.North + (h.Pose.North - before.Pose.North) * k,
                    before.Pose.Up + (h.Pose.Up - before.Pose.Up) * k);
            }
            before = h;
            have = true;
        }
        var t = have ? before.Pose : Truth;
        return (t.East, t.North, t.Up);
    }

    private void UpdateDeclination(double now)
    {
        if (now - _declinationAt < DeclinationEverySeconds) return;
        _declinationAt = now;
        var (lat, lon, alt) = TruthLatLonAlt();
        var field = new GeomagneticField((float)lat, (float)lon, (float)alt, _clock.UnixMillis);
        _declinationDeg = field.Declination;
        _fieldNt = field.FieldStrength;
        _inclinationDeg = field.Inclination;
    }
}
