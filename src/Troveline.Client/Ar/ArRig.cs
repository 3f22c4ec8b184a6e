using System.Collections;
using Troveline.Platform.Ar;
using Troveline.Platform.Device;
using Troveline.Platform.Scene;

namespace Troveline.Client.Ar;

/// <summary>The app's one AR session: started on demand by the camera screens (<see cref="Begin"/> when shown,
/// <see cref="End"/> when hidden), with its scene (session, tracking origin, AR camera with the camera image behind
/// the scene, an overlay camera, optional depth occlusion), progress and failure as <see cref="State"/> and
/// <see cref="Message"/>. Owns the <see cref="Geospatial"/> for the whole run and ticks it while running.</summary>
public sealed class ArRig : Component
{
    public enum Status
    {
        Off = 0,
        Starting = 1,
        Running = 2,
        Unsupported = 3,
        Failed = 4,
    }

    public const string DepthHidingKey = "troveline.depth_hiding";

    /// <summary>Layers the AR camera leaves out: the 2D UI, preview models, and overlay elements (drawn by the
    /// overlay camera so depth never hides them).</summary>
    private const int UiLayer = 5;

    private const double AvailabilityWaitSeconds = 45;

    private SceneObject? _sessionGo, _originGo;
    private Camera? _overlay;
    private ArSession? _session;
    private ArCameraManager? _cameraManager;
    private int _generation;

    public Status State { get; private set; } = Status.Off;

    /// <summary>Progress or failure text for the UI; empty while running.</summary>
    public string Message { get; private set; } = "";

    /// <summary>The AR camera while a session exists.</summary>
    public Camera? Camera { get; private set; }

    public Geospatial Geo { get; private set; } = null!;

    /// <summary>The AR framework to drive; when null, <see cref="ArDevices.Default"/>. Set before <see cref="Begin"/>.</summary>
    public IArDevice? Device { get; set; }

    /// <summary>Running and the session tracks the camera.</summary>
    public bool Tracking => State == Status.Running && _session is { State: ArSessionState.SessionTracking };

    /// <summary>The stored depth-hiding preference (1 or unreadable = on); writing saves at once.</summary>
    public static bool DepthHiding
    {
        get => App.I.Prefs.GetInt(DepthHidingKey, 1) == 1;
        set
        {
            App.I.Prefs.SetInt(DepthHidingKey, value ? 1 : 0);
            App.I.Prefs.Flush();
        }
    }

    protected override void Awake() => Geo = new Geospatial(World.Clock);

    protected override void Update()
    {
        if (State == Status.Running) Geo.Tick();
    }

    // Late, after the pose driver moved the camera: overlay-layer objects line up with the camera image.
    protected override void LateUpdate()
    {
        if (Camera == null || _overlay == null) return;
        _overlay.FieldOfView = Camera.FieldOfView;
        _overlay.NearClip = Camera.NearClip;
        _overlay.FarClip = Camera.FarClip;
    }

    /// <summary>A routine (run it with <c>StartRoutine</c>) that starts the session; a second one while a session is
    /// starting or running ends at once.</summary>
    public IEnumerator Begin()
    {
        if (State is Status.Starting or Status.Running) yield break;
        Message = "Starting the camera...";
        State = Status.Starting;
        int generation = ++_generation;
        var device = Device ?? ArDevices.Default;
        if (device == null || !device.XrConfigured)
        {
            Fail(Status.Unsupported, "AR isn't set up in this build.");
            yield break;
        }
        if (!device.LoaderActive)
        {
            device.InitializeLoader();
            yield return null;
            if (generation != _generation) yield break;
            if (!device.LoaderActive)
            {
                Fail(Status.Unsupported, "This phone can't run AR (no ARCore support).");
                yield break;
            }
        }
        device.StartSubsystems();
        BuildScene(device);
        double t = 0;
        while (_session!.State is (ArSessionState.None or ArSessionState.CheckingAvailability or ArSessionState.NeedsInstall
                   or ArSessionState.Installing) && t < AvailabilityWaitSeconds)
        {
            Message = _session.State is ArSessionState.NeedsInstall or ArSessionState.Installing
                ? "Installing Google Play Services for AR..."
                : "Starting the camera...";
            t += World.Clock.Delta;
            yield return null;
            // Ended (or ended and begun again) while waiting: this routine has nothing left to do.
            if (generation != _generation) yield break;
        }
        switch (_session.State)
        {
            case ArSessionState.None or ArSessionState.NeedsInstall:
                End();
                Fail(Status.Failed, "AR couldn't start. Check that Troveline may use the camera and that Google Play Services for AR is installed.");
                break;
            case ArSessionState.Unsupported:
                End();
                Fail(Status.Unsupported, "This phone doesn't support ARCore.");
                break;
            default:
                Message = "";
                State = Status.Running;
                break;
        }
    }

    /// <summary>Stops and removes the session. <see cref="Status.Unsupported"/> and <see cref="Status.Failed"/> stay,
    /// so their message remains readable.</summary>
    public void End()
    {
        _generation++;
        Geo.Detach();
        _overlay = null;
        _originGo?.Destroy();
        _sessionGo?.Destroy();
        _originGo = _sessionGo = null;
        _session = null;
        _cameraManager = null;
        Camera = null;
        var device = Device ?? ArDevices.Default;
        if (device is { LoaderActive: true })
        {
            device.StopSubsystems();
            device.DeinitializeLoader();
        }
        if (State is Status.Starting or Status.Running) State = Status.Off;
    }

    /// <summary>Stores the preference and applies it to a running camera: adds occlusion the first time, later only
    /// enables or disables the same occlusion manager.</summary>
    public void SetDepthHiding(bool on)
    {
        DepthHiding = on;
        if (Camera == null) return;
        var occlusion = Camera.GetComponent<ArOcclusionManager>();
        if (on && occlusion == null) AddOcclusion(Camera.Object);
        else if (occlusion != null) occlusion.Enabled = on;
    }

    private void BuildScene(IArDevice device)
    {
        _sessionGo = World.Create("AR Session");
        _session = _sessionGo.AddComponent<ArSession>();
        _session.Device = device;
        _session.AttemptUpdate = true;
        _session.MatchFrameRate = false;
        _sessionGo.AddComponent<ArInputManager>().Device = device;

        _originGo = World.Create("AR Origin");
        var origin = _originGo.AddComponent<ArOrigin>();
        origin.Device = device;
        origin.Mode = ArOriginMode.Device;
        var offset = World.Create("Camera Offset", _originGo);
        var cameraGo = World.Create("AR Camera", offset);
        var camera = cameraGo.AddComponent<Camera>();
        camera.ClearFlags = CameraClear.SolidColor;
        camera.ClearColor = new Rgba(0, 0, 0, 1);
        camera.NearClip = 0.1f;
        camera.FarClip = 1000;
        camera.CullingMask = ~((1 << UiLayer) | (1 << LookMaterials.PreviewLayer) | (1 << LookMaterials.OverlayLayer));
        _cameraManager = cameraGo.AddComponent<ArCameraManager>();
        _cameraManager.Device = device;
        _cameraManager.LightEstimation = false;
        _cameraManager.AutoFocusRequested = true;
        cameraGo.AddComponent<ArCameraBackground>().Device = device;
        cameraGo.AddComponent<ArPoseDriver>().Device = device;
        origin.Camera = camera;
        origin.CameraOffset = offset;
        Camera = camera;

        var overlayGo = World.Create("AR Overlay Camera", cameraGo);
        _overlay = overlayGo.AddComponent<Camera>();
        _overlay.ClearFlags = CameraClear.DepthOnly;
        _overlay.CullingMask = 1 << LookMaterials.OverlayLayer;
        _overlay.NearClip = camera.NearClip;
        _overlay.FarClip = camera.FarClip;
        _overlay.Depth = camera.Depth + 1;

        if (DepthHiding) AddOcclusion(cameraGo);
        if (Geospatial.Consent == 1) Geo.Attach(_session, origin, _cameraManager);
    }

    private void AddOcclusion(SceneObject cameraGo)
    {
        var occlusion = cameraGo.AddComponent<ArOcclusionManager>();
        occlusion.Device = Device ?? ArDevices.Require();
        occlusion.RequestedEnvironmentDepthMode = ArDepthMode.Medium;
        occlusion.TemporalSmoothing = true;
        occlusion.RequestedOcclusionPreference = ArOcclusionPreference.PreferEnvironment;
        if (cameraGo.GetComponent<ArCameraManager>() is { } manager) manager.RequestedBackgroundOrder = ArBackgroundOrder.BeforeOpaques;
    }

    private void Fail(Status status, string message)
    {
        Message = message;
        State = status;
        Log.Info("[Troveline] AR: " + message);
    }
}
