using System.Numerics;
using Troveline.Platform.Ar;
using Troveline.Platform.Scene;

namespace Troveline.Platform.Sim;

/// <summary>The simulated phone's AR framework: the availability walk of a session (checking, installing, initialising,
/// tracking), tracking lost on fast turns and found again, the camera image the host hands it, and the visual
/// positioning service. Stepped by <see cref="SimDevice.Step"/>; read on the frame thread.</summary>
public sealed class SimArDevice : IArDevice
{
    private const double CheckSeconds = 0.4;
    private const double InitSeconds = 0.6;
    private const double SupportKnownSeconds = 0.25;
    private const double EarthReadySeconds = 1.0;
    private const double FastTurnDegPerSecond = 240;
    private const double LostAfterSeconds = 0.5;
    private const double RelocaliseSeconds = 1.5;

    private readonly SimDevice _device;
    private bool _loader, _subsystems, _sessionOn, _attemptUpdate;
    private double _phaseAt;
    private ArSessionState _state = ArSessionState.None;
    private ArTrackingState _tracking = ArTrackingState.None;
    private double _fastSince = double.NaN;
    private double _lastYaw;
    private ArGeospatialMode _mode;
    private double _modeAt;

    internal SimArDevice(SimDevice device, SimRandom rng)
    {
        _device = device;
        Vps = new SimVps(rng);
    }

    /// <summary>How sessions come up (set before <c>Begin</c>; a running session keeps what it had).</summary>
    public SimArSupport Support { get; set; } = SimArSupport.Supported;

    /// <summary>How long installing the AR services takes, seconds.</summary>
    public double InstallSeconds { get; set; } = 8;

    public SimGeospatialSupport Geospatial { get; set; } = SimGeospatialSupport.Available;

    /// <summary>The phone offers environment depth (for occlusion).</summary>
    public bool DepthSupported { get; set; } = true;

    /// <summary>Tracking is lost on turns faster than about 240°/s held for half a second.</summary>
    public bool LoseTrackingOnFastTurns { get; set; } = true;

    public SimVps Vps { get; }

    /// <summary>The camera image source the host renders the world with; null in headless runs.</summary>
    public ICameraImageSource? ImageSource { get; set; }

    /// <summary>Where the camera sees covered facades: share of the view, 0 to 1, for a truth pose.</summary>
    public Func<SimPose, double>? CoverageAt { get; set; }

    /// <summary>Times tracking was lost since start (tests, the panel).</summary>
    public int TrackingLosses { get; private set; }

    // ---- IArDevice

    public bool XrConfigured => Support != SimArSupport.NotConfigured;
    public bool LoaderActive => _loader;

    public void InitializeLoader() => _loader = XrConfigured && Support != SimArSupport.NoLoader;

    public void DeinitializeLoader()
    {
        _loader = false;
        _subsystems = false;
    }

    public void StartSubsystems() => _subsystems = _loader;

    public void StopSubsystems()
    {
        _subsystems = false;
        StopSession();
    }

    public ArSessionState SessionState => _state;
    public ArTrackingState TrackingState => _state == ArSessionState.SessionTracking ? _tracking : ArTrackingState.None;

    public void StartSession(bool attemptUpdate)
    {
        if (!_subsystems) return;
        _sessionOn = true;
        _attemptUpdate = attemptUpdate;
        Enter(ArSessionState.CheckingAvailability);
    }

    public void StopSession()
    {
        _sessionOn = false;
        _state = ArSessionState.None;
        _tracking = ArTrackingState.None;
        _mode = ArGeospatialMode.Disabled;
        _device.Tracking.Stop();
    }

    public bool TryGetCameraPose(out Vector3 position, out Quaternion rotation)
    {
        position = _device.Tracking.Position;
        rotation = _device.Tracking.Rotation;
        return TrackingState != ArTrackingState.None;
    }

    /// <summary>A phone's main camera held upright: about 60° vertically.</summary>
    public float VerticalFieldOfView { get; set; } = 60;

    public ICameraImageSource? CameraImage => _sessionOn ? ImageSource : null;

    public bool EnvironmentDepthSupported => DepthSupported;

    public ArFeatureSupport GeospatialSupport =>
        _state is not (ArSessionState.SessionInitializing or ArSessionState.SessionTracking) || Now - SessionStartedAt < SupportKnownSeconds
            ? ArFeatureSupport.Unknown
            : Geospatial == SimGeospatialSupport.Unsupported ? ArFeatureSupport.Unsupported : ArFeatureSupport.Supported;

    public void SetGeospatialMode(ArGeospatialMode mode)
    {
        if (mode == _mode) return;
        _mode = mode;
        _modeAt = Now;
        if (mode == ArGeospatialMode.Enabled) Vps.Reset();
    }

    public ArEarthState EarthState
    {
        get
        {
            if (!_sessionOn || _mode != ArGeospatialMode.Enabled) return ArEarthState.ErrorGeospatialModeDisabled;
            if (Now - _modeAt < EarthReadySeconds) return ArEarthState.NotReady;
            return Geospatial switch
            {
                SimGeospatialSupport.NotAuthorized => ArEarthState.ErrorNotAuthorized,
                SimGeospatialSupport.Error => ArEarthState.ErrorInternal,
                SimGeospatialSupport.Unsupported => ArEarthState.ErrorGeospatialModeDisabled,
                _ => ArEarthState.Enabled,
            };
        }
    }

    public ArTrackingState EarthTrackingState =>
        EarthState == ArEarthState.Enabled && TrackingState == ArTrackingState.Tracking ? ArTrackingState.Tracking : ArTrackingState.None;

    public ArGeospatialPose CameraGeospatialPose
    {
        get
        {
            var t = _device.Truth;
            var g = _device.Geodesy;
            g.ToLatLon(t.East + Vps.ErrorEastM, t.North + Vps.ErrorNorthM, out var lat, out var lon);
            var q = t.EunRotation(Vps.ErrorYawDeg);
            return new ArGeospatialPose(lat, lon, g.OriginAltitudeM + t.Up + Vps.ErrorUpM, q,
                Vps.HorizontalAccuracyM, Vps.VerticalAccuracyM, Vps.YawAccuracyDeg);
        }
    }

    // ---- stepping

    private double Now => _device.Time;
    private double SessionStartedAt { get; set; }

    private void Enter(ArSessionState state)
    {
        _state = state;
        _phaseAt = Now;
    }

    /// <summary>A session was started and not stopped: it changes with every step.</summary>
    internal bool SessionOn => _sessionOn;

    internal void Step(SimPose truth, double dt)
    {
        if (!_sessionOn) return;
        double inPhase = Now - _phaseAt;
        switch (_state)
        {
            case ArSessionState.CheckingAvailability when inPhase >= CheckSeconds:
                switch (Support)
                {
                    case SimArSupport.Unsupported: Enter(ArSessionState.Unsupported); break;
                    case SimArSupport.CameraRefused: _sessionOn = false; Enter(ArSessionState.None); break;
                    case SimArSupport.NeedsInstall or SimArSupport.InstallFails:
                        Enter(_attemptUpdate ? ArSessionState.Installing : ArSessionState.NeedsInstall);
                        break;
                    default: BeginInitialising(); break;
                }
                break;
            case ArSessionState.Installing when inPhase >= InstallSeconds:
                if (Support == SimArSupport.InstallFails)
                {
                    _sessionOn = false;
                    Enter(ArSessionState.None);
                }
                else Enter(ArSessionState.Ready);
                break;
            case ArSessionState.Ready:
                BeginInitialising();
                break;
            case ArSessionState.SessionInitializing when inPhase >= InitSeconds:
                if (!_device.Tracking.Running) _device.Tracking.Start(truth);
                else _device.Tracking.Relocalise(truth);
                _tracking = ArTrackingState.Tracking;
                _lastYaw = truth.YawDeg;
                Enter(ArSessionState.SessionTracking);
                break;
            case ArSessionState.SessionTracking:
                StepTracking(truth, dt);
                break;
        }
        // The service localises only while it runs and the camera tracks.
        if (EarthTrackingState == ArTrackingState.Tracking) Vps.Step(dt, CoverageAt?.Invoke(truth) ?? 0);
    }

    private void BeginInitialising()
    {
        SessionStartedAt = Now;
        Enter(ArSessionState.SessionInitializing);
    }

    // Fast turns blur the camera image: tracking goes limited, and held long enough it is lost and the session
    // initialises again, coming back with a small jump (the world correction).
    private void StepTracking(SimPose truth, double dt)
    {
        double rate = Math.Abs(Delta(truth.YawDeg - _lastYaw)) / Math.Max(dt, 1e-6);
        _lastYaw = truth.YawDeg;
        bool fast = LoseTrackingOnFastTurns && rate > FastTurnDegPerSecond;
        if (!fast)
        {
            _fastSince = double.NaN;
            _tracking = ArTrackingState.Tracking;
            return;
        }
        if (double.IsNaN(_fastSince)) _fastSince = Now;
        _tracking = ArTrackingState.Limited;
        if (Now - _fastSince < LostAfterSeconds) return;
        _fastSince = double.NaN;
        TrackingLosses++;
        _device.Tracking.Paused = true;
        _tracking = ArTrackingState.None;
        _state = ArSessionState.SessionInitializing;
        _phaseAt = Now - InitSeconds + RelocaliseSeconds;
    }

    private static double Delta(double d)
    {
        d %= 360;
        if (d > 180) d -= 360;
        if (d < -180) d += 360;
        return d;
    }
}
