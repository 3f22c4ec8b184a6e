using System.Globalization;
using Troveline.Platform.Ar;
using Troveline.Platform.Device;
using Troveline.Platform.Scene;

namespace Troveline.Client.Ar;

/// <summary>The visual positioning service for the app: switched on in a session only after the user consented,
/// classifies its state, keeps the latest earth pose of the camera and judges whether a pose is good enough to use
/// or to pin a thing precisely. Owned by the AR rig for the whole run, ticked by it every frame while the session
/// runs. Service failures never stop the session: they only show in <see cref="Current"/> and <see cref="Detail"/>.</summary>
public sealed class Geospatial
{
    public enum State
    {
        Off = 0,
        Starting = 1,
        Unsupported = 2,
        NotAuthorized = 3,
        Error = 4,
        Localizing = 5,
        Tracking = 6,
    }

    public const double PreciseHorizontalM = 5.0;
    public const double PreciseYawDeg = 15.0;
    public const double UsableHorizontalM = 15.0;
    public const double UsableYawDeg = 25.0;

    public const string ConsentKey = "troveline.geospatial_consent";

    private const double SettleSeconds = 3;
    private const double FreshSeconds = 1;

    private readonly FrameClock _clock;
    private GeoPose _pose;
    private bool _hasPose;
    private SceneObject? _extensionGo;
    private ArGeospatialExtension? _extension;
    private ArGeospatialConfig? _config;
    private ArEarthManager? _earth;
    private ArSession? _session;
    private float _settleUntil;
    private string? _lastFailure;

    public Geospatial(FrameClock clock) => _clock = clock;

    public State Current { get; private set; } = State.Off;

    /// <summary>The name of the last error; empty otherwise.</summary>
    public string Detail { get; private set; } = "";

    /// <summary>0 never asked (also when unreadable), 1 allowed, 2 declined. Writing stores and saves at once.</summary>
    public static int Consent
    {
        get => App.I.Prefs.GetInt(ConsentKey, 0);
        set
        {
            App.I.Prefs.SetInt(ConsentKey, value);
            App.I.Prefs.Flush();
        }
    }

    public static bool Allowed => Consent == 1;

    /// <summary>This build always carries the service.</summary>
    public static bool Possible => true;

    public static bool IsPrecise(GeoPose p) => p.HorizontalAccuracyM <= PreciseHorizontalM && p.YawAccuracyDeg <= PreciseYawDeg;

    public static bool IsUsable(GeoPose p) => p.HorizontalAccuracyM <= UsableHorizontalM && p.YawAccuracyDeg <= UsableYawDeg;

    private float Now => (float)_clock.Now;

    /// <summary>Binds the service to a new session: an extension node (configured while inactive, geospatial mode
    /// off) and the Earth manager on the origin.</summary>
    public void Attach(ArSession session, ArOrigin origin, ArCameraManager cameraManager)
    {
        Detach();
        _session = session;
        _extensionGo = session.World.Create("Geospatial");
        _extensionGo.ActiveSelf = false;
        _extension = _extensionGo.AddComponent<ArGeospatialExtension>();
        _extension.Device = session.Device;
        _config = new ArGeospatialConfig { GeospatialMode = ArGeospatialMode.Disabled };
        _extension.Config = _config;
        _extension.Session = session;
        _extension.Origin = origin;
        _extension.CameraManager = cameraManager;
        _extensionGo.ActiveSelf = true;
        _earth = origin.AddComponent<ArEarthManager>();
        _earth.Device = session.Device;
        Detail = "";
        Current = State.Starting;
        _hasPose = false;
        _lastFailure = null;
    }

    public void Detach()
    {
        _extensionGo?.Destroy();
        _extensionGo = null;
        _extension = null;
        _config = null;
        if (_earth is { Destroyed: false }) _earth.World.Destroy(_earth);
        _earth = null;
        _session = null;
        _hasPose = false;
        Current = State.Off;
    }

    /// <summary>Per frame while the rig runs: asks for support, enables the mode, waits for it to settle, then reads
    /// the Earth state and the camera's pose.</summary>
    public void Tick()
    {
        if (_extension == null || _config == null || _earth == null || _session == null) return;
        if (_session.State is not (ArSessionState.SessionInitializing or ArSessionState.SessionTracking)) return;
        try
        {
            if (_config.GeospatialMode == ArGeospatialMode.Disabled)
            {
                switch (_earth.IsGeospatialModeSupported(ArGeospatialMode.Enabled))
                {
                    case ArFeatureSupport.Unknown:
                        return;
                    case ArFeatureSupport.Unsupported:
                        Current = State.Unsupported;
                        return;
                    default:
                        _config.GeospatialMode = ArGeospatialMode.Enabled;
                        _extension.Apply();
                        _settleUntil = Now + (float)SettleSeconds;
                        Current = State.Starting;
                        return;
                }
            }
            if (Now < _settleUntil) return;
            var earth = _earth.EarthState;
            switch (earth)
            {
                case ArEarthState.NotReady:
                    Current = State.Starting;
                    break;
                case ArEarthState.ErrorNotAuthorized:
                    Current = State.NotAuthorized;
                    break;
                case ArEarthState.Enabled:
                    ReadPose();
                    break;
                default:
                    Current = State.Error;
                    Detail = earth.ToString();
                    break;
            }
        }
        catch (Exception e)
        {
            Current = State.Error;
            Detail = e.GetType().Name;
            // A call that fails fails again next frame: one line per failure, not thirty a second.
            if (e.Message != _lastFailure) Log.Warning("[Troveline] Geospatial: " + e.Message);
            _lastFailure = e.Message;
        }
    }

    private void ReadPose()
    {
        if (_earth!.EarthTrackingState != ArTrackingState.Tracking)
        {
            // The last pose stays; it ages out by itself.
            Current = State.Localizing;
            return;
        }
        var p = _earth.CameraGeospatialPose;
        var q = p.EunRotation;
        double heading = GeoFrame.HeadingFromEun(q.X, q.Y, q.Z, q.W, out bool usedTop);
        _pose = new GeoPose(p.Latitude, p.Longitude, p.Altitude, heading, p.HorizontalAccuracy, p.VerticalAccuracy,
            p.OrientationYawAccuracy, usedTop, Now);
        _hasPose = true;
        Current = IsUsable(_pose) ? State.Tracking : State.Localizing;
    }

    /// <summary>Copies the latest pose out whatever its age; true only while localizing or tracking with a pose
    /// younger than 1 s.</summary>
    public bool TryGetPose(out GeoPose pose)
    {
        pose = _pose;
        return HasPose;
    }

    public bool HasPose => Current is (State.Localizing or State.Tracking) && _hasPose && Now - _pose.TakenAt < FreshSeconds;

    /// <summary>The one-line status the AR screens show.</summary>
    public string Describe() => Current switch
    {
        State.Starting => "Precise: starting",
        State.Unsupported => "Precise: not on this phone",
        State.NotAuthorized => "Precise: not set up yet",
        State.Error => "Precise: unavailable (" + Detail + ")",
        State.Localizing when !HasPose => "Precise: looking around",
        State.Localizing => "Precise: ±" + Whole(_pose.HorizontalAccuracyM) + " m, improving",
        State.Tracking => "Precise ±" + ((float)_pose.HorizontalAccuracyM).ToString("0.0", CultureInfo.CurrentCulture) + " m, "
            + Whole(_pose.YawAccuracyDeg) + "°",
        _ => "",
    };

    private static string Whole(double v) =>
        Math.Round((double)(float)v, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);
}
