using System.Text.Json.Nodes;
using Troveline.Client.Ar;
using Troveline.Client.Geo;
using Troveline.Client.Media;
using Troveline.Client.Net;
using Troveline.Client.Screens;
using Troveline.Client.Ui;
using Troveline.Platform;
using Troveline.Platform.Device;
using Troveline.Platform.Input;
using Troveline.Platform.Scene;
using Troveline.Platform.Ui;
using static Troveline.Client.Ui.Ui;

namespace Troveline.Client;

/// <summary>The root of the running app: builds the frame every screen lives in, owns the services (server
/// client, session, GPS, compass), keeps the screen stack and runs the per-frame loop. Frame thread only;
/// every awaited call made on that thread resumes there (see <see cref="Frame"/>).</summary>
public sealed partial class App : Component
{
    private const int FrameRate = 60;
    private const int ArFrameRate = 30;

    private static AppHost? _booting;

    private Camera _uiCamera = null!;
    private UiImage _background = null!;
    private UiNode _canvas = null!;
    private UiNode _safe = null!;
    private UiNode _host = null!;
    private SafeArea _lastSafe;
    private IDeviceWindow _window = null!;
    private bool _looksPrepared;

    /// <summary>The single instance; set first thing at creation.</summary>
    public static App I { get; private set; } = null!;

    public AppHost Host { get; private set; } = null!;
    public Engine Engine => Host.Engine;
    public Api Api { get; private set; } = null!;
    public Session Session { get; private set; } = null!;

    /// <summary>The stored preferences (the session's keys and the app's switches); flush after changing them.</summary>
    public Preferences Prefs { get; private set; } = null!;

    /// <summary>Notes and texts being written, kept in the profile until sent or discarded.</summary>
    public Drafts Drafts { get; private set; } = null!;

    /// <summary>The app's version string, from its assembly.</summary>
    public static string Version => AppVersion.Of(typeof(App).Assembly);
    public Gps Gps { get; private set; } = null!;

    /// <summary>The street map under Mine's map.</summary>
    public MapTiles Tiles { get; private set; } = null!;
    private HttpClient? _tileHttp;

    /// <summary>The user's own choice of map tiles (an XYZ address), below the operator's.</summary>
    public const string TilesKey = "troveline.tiles";

    /// <summary>The public map, when nobody chose another.</summary>
    public const string DefaultTiles = "https://tile.openstreetmap.org/{z}/{x}/{y}.png";

    /// <summary>Tells the user when they come near a thing they may open.</summary>
    public ProximityAlerts Alerts { get; private set; } = null!;
    private IDesktopNotifications? _ownNotifications;
    public Compass Compass { get; private set; } = null!;

    /// <summary>The AR rig: the one AR session, started by the camera screens.</summary>
    public ArRig Ar { get; private set; } = null!;

    /// <summary>The UI layer holding the whole app's canvas.</summary>
    public UiLayer Canvas { get; private set; } = null!;

    /// <summary>The frame thread's continuation context: pumped at the start of every frame.</summary>
    public FrameSynchronizationContext Frame { get; private set; } = null!;

    public bool ArMode { get; private set; }

    /// <summary>Creates the root object carrying the app, unless the app already runs. Call once, on the frame
    /// thread, after the host is up.</summary>
    public static void Boot(AppHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (I != null) return;
        _booting = host;
        try
        {
            var root = host.Engine.Scene.Create("Troveline");
            root.AddComponent<App>();
        }
        finally
        {
            _booting = null;
        }
    }

    /// <summary>For test hosts that run one app after another in one process.</summary>
    internal static void Forget() => I = null!;

    protected override void Awake()
    {
        I = this;
        Host = _booting ?? throw new InvalidOperationException("The app is created by App.Boot(host), not by adding the component directly.");
        Frame = new FrameSynchronizationContext(Engine.Wake);
        SynchronizationContext.SetSynchronizationContext(Frame);
        Engine.TargetFrameRate = FrameRate;
        _window = Host.Window ?? DeviceWindows.Current ?? new HeadlessWindow(Engine);
        Troveline.Client.Ui.Ui.Init();
        NativeToast ??= WebPanel.NativeToast;

        var camObject = World.Create("Camera", Object);
        _uiCamera = camObject.AddComponent<Camera>();
        _uiCamera.ClearFlags = CameraClear.SolidColor;
        _uiCamera.ClearColor = new Rgba(Theme.Bg.R, Theme.Bg.G, Theme.Bg.B, Theme.Bg.A);
        _uiCamera.CullingMask = 0;

        Canvas = BuildCanvas();
        _canvas = Canvas.Root;
        var background = Fill(Rect(_canvas, "background"), 0, 0, 0, 0);
        _background = background.Add<UiImage>();
        _background.Color = Theme.Bg;
        _safe = Rect(_canvas, "safe-area");
        ApplySafeArea();
        _host = Fill(Rect(_safe, "screens"), 0, 0, 0, 0);
        BuildNav();
        _overlay = Fill(Rect(_safe, "overlay"), 0, 0, 0, 0);
        BuildToast();

        Prefs = Host.Preferences ?? new Preferences(Host.Paths.PreferencesFile);
        Session = Session.Load(Prefs);
        Drafts = new Drafts(Prefs, () => Engine.Clock.Now);
        Api = new Api(null, Host.Http) { Token = Session.Token };
        Api.Unauthorized += OnUnauthorized;
        MediaPicker.Files = Host.FilePicker;
        MediaPicker.Camera = Host.Camera;
        MediaPicker.CacheDir = Host.Paths.CacheDir;

        Gps = AddComponent<Gps>();
        Gps.Device = Host.Sensors;
        Compass = AddComponent<Compass>();
        Compass.Device = Host.Sensors;
        Compass.Gps = Gps;
        Ar = AddComponent<ArRig>();
        Ar.Device = Host.Ar;
        LookMaterials.EnsureLighting(World);

        Tiles = BuildTiles();

        var notifications = Host.Notifications ?? (_ownNotifications = new FreedesktopNotifications("Troveline"));
        Alerts = new ProximityAlerts(new AlertSettings(Prefs), notifications, LoadNearby, m => Toast(m), OpenFromAlert, Engine.Wake);
    }


    /// <summary>The user's choice of map tiles (empty: back to the default); the reason when it is not a tile source.
    /// The operator's <c>--tiles</c> still wins.</summary>
    public string? ChooseTiles(string source)
    {
        source = source.Trim();
        if (source.Length > 0 && TileCache.Problem(source) is { } problem) return problem;
        Prefs.SetString(TilesKey, source);
        Prefs.Flush();
        _tileHttp?.Dispose();
        Tiles = BuildTiles();
        return null;
    }

    /// <summary>The tile source in use.</summary>
    public string TileSource { get; private set; } = "";

    private MapTiles BuildTiles()
    {
        var chosen = Prefs.GetString(TilesKey);
        if (chosen.Length > 0 && TileCache.Problem(chosen) is { } problem)
        {
            Log.Warning("[Troveline] map tiles: the stored source is ignored: " + problem);
            chosen = "";
        }
        var source = Host.TileSource ?? (chosen.Length > 0 ? chosen : null) ?? Host.DemoTileSource ?? DefaultTiles;
        TileSource = source;
        _tileHttp = new HttpClient();
        // The public tile service asks every program to say who it is.
        var cache = new TileCache(source, Host.Paths.CacheDir, _tileHttp, "Troveline/" + Version + " (desktop app)", () => DateTime.UtcNow);
        return new MapTiles(cache, MapTiles.AttributionFor(source));
    }

    private async Task<List<NearbyObject>> LoadNearby(Fix fix) =>
        (await Api.Get<NearbyResponse>(Endpoints.Nearby(FixQuery(fix))))?.objects ?? [];

    // A notification's action: the thing's screen on top of Nearby, as if tapped in the list.
    private void OpenFromAlert(NearbyObject o)
    {
        if (_busy != null || !Session.SignedIn) return;
        CloseModal();
        SwitchTab("nearby");
        Push(AppScreen.For(o));
    }

    // The canvas is 1080 units wide whatever the window; its height follows the window's shape. A window wider than
    // a phone gets a phone-shaped column scaled by its height, and small print stays readable in a small window.
    private UiLayer BuildCanvas()
    {
        var canvas = UiLayer.Of(Engine);
        canvas.MaxAspect = ColumnAspect;
        canvas.MinTextPoints = MinTextPoints;
        canvas.MinTextColumnPoints = MinTextColumnPoints;
        return canvas;
    }

    /// <summary>The widest shape of the app's column (width / height): a 9:16 phone.</summary>
    public const float ColumnAspect = 9f / 16f;

    /// <summary>The smallest text, in window points.</summary>
    public const float MinTextPoints = 12;

    /// <summary>Below a column this narrow (window points: a small phone's width) the smallest text scales with the
    /// column instead of growing past its boxes.</summary>
    public const float MinTextColumnPoints = 360;

    protected override async void Start()
    {
        Gps.Begin();
        if (string.IsNullOrEmpty(Session.Token))
        {
            Replace(new SignInScreen());
            return;
        }
        Replace(new NearbyScreen());
        try
        {
            await RefreshMe();
        }
        catch (Exception)
        {
            // Offline or failing at start-up: the Nearby screen stays; an expired token was handled by OnUnauthorized.
        }
    }

    /// <summary>Per frame: continuations, safe area, toast expiry, back key, then the top screen's tick.</summary>
    protected override void Update()
    {
        Frame.Pump();
        if (!_looksPrepared && Engine.FramesDrawn > 0)
        {
            // After the first frame, not at start-up: drawing the body textures kept the worker threads busy for some
            // 60 ms beside the first frame. A model shown before they are done waits for its texture, as it always could.
            _looksPrepared = true;
            LookTextures.Prepare();
        }
        var safe = _window.SafeArea;
        if (safe != _lastSafe) ApplySafeArea();
        if (_toast.ActiveSelf && Engine.Clock.Now > _toastUntil) _toast.ActiveSelf = false;
        // Placed when shown and again a few times a second: a screen opened or scrolled under it moves its buttons.
        if (_toast.ActiveSelf && (_placeToast || Engine.Clock.Now - _toastPlacedAt > 0.25)) PlaceToast();
        if (_toast.ActiveSelf) Engine.Clock.WakeAt(_toastUntil);
        // An Escape that a text field used (to end editing) is not a back press.
        if (Engine.Keys.WasPressed(Key.Escape) && !Canvas.WasKeyConsumed(Key.Escape)) OnBack();
        SwitchTabByKey();
        if (_stack.Count > 0)
        {
            var top = _stack[^1];
            top.Tick();
            Engine.Clock.WakeAt(top.NextTickAt(Engine.Clock.Now));
        }
        Drafts.Tick();
        Engine.Clock.WakeAt(Drafts.FlushAt);
        Alerts.Tick(Session.SignedIn, Gps.TryGet(out var fix) ? fix : null, Engine.Clock.Now, listedElsewhere: ArMode);
        Engine.Clock.WakeAt(Alerts.NextTickAt);
    }

    protected override void OnDestroy()
    {
        Drafts?.Flush();
        _ownNotifications?.Dispose();
        _tileHttp?.Dispose();
    }

    private void ApplySafeArea()
    {
        var s = _window.SafeArea;
        _lastSafe = s;
        // The safe area is in window pixels; the canvas may be a column inside the window.
        float x0 = Canvas.ColumnX, w = Canvas.ColumnWidth, h = Engine.PixelHeight;
        if (w <= 0 || h <= 0) return;
        _safe.AnchorMin = new(Math.Clamp((s.X - x0) / w, 0, 1), s.Y / h);
        _safe.AnchorMax = new(Math.Clamp((s.X + s.Width - x0) / w, 0, 1), (s.Y + s.Height) / h);
        _safe.OffsetMin = default;
        _safe.OffsetMax = default;
    }

    /// <summary>While on, the UI's background and camera stand aside so the AR camera's picture shows through,
    /// the app runs at 30 frames per second and the display stays awake.</summary>
    public void SetArMode(bool on)
    {
        ArMode = on;
        _background.Enabled = !on;
        _uiCamera.Enabled = !on;
        Engine.TargetFrameRate = on ? ArFrameRate : FrameRate;
        _window.KeepScreenOn = on;
    }

    /// <summary>Reloads the account's workspaces into <see cref="Session"/>; failures reach the caller and
    /// leave the session as it was.</summary>
    public async Task RefreshMe()
    {
        var me = await Api.Get<MeResponse>(Endpoints.Me);
        Session.Workspaces = me?.workspaces ?? [];
    }

    /// <summary>Stores a successful sign-in or registration; the caller changes screens.</summary>
    public void SignedIn(AuthResponse r)
    {
        Session.RememberDevice(r.device);
        Session.SignIn(r.token ?? "", r.account?.username ?? "", r.account?.id ?? "");
        Api.Token = r.token;
        Alerts.Reset();
    }

    public void SignOut()
    {
        Session.SignOut();
        Api.Token = null;
        Alerts.Reset();
        Replace(new SignInScreen());
    }

    // Several calls in flight may all come back 401: only the first signs out.
    private void OnUnauthorized()
    {
        if (string.IsNullOrEmpty(Session.Token)) return;
        SignOut();
        Toast("Please sign in again.");
    }

    /// <summary>A file dropped onto the window: an open locker that takes files adds it; false when nothing took it.</summary>
    public bool FileDropped(string path) => Current is LockerScreen locker && !OverlayOpen && locker.AddDropped(path);

    /// <summary>True with a fix younger than 2 minutes; otherwise false after a toast saying why.</summary>
    public bool NeedFix(out Fix fix)
    {
        if (Gps.TryGet(out fix)) return true;
        Toast(NoFixText(), Gps.PermissionDenied || Gps.LocationOff);
        return false;
    }

    /// <summary>The fix for work that must not end quietly without one (a modal's action): no fix fails as a
    /// <see cref="Refusal"/> saying why, so the modal stays open with it.</summary>
    public Fix FixOrRefuse() => Gps.TryGet(out var fix) ? fix : throw new Refusal(NoFixText());

    private string NoFixText() =>
        Gps.PermissionDenied ? "Troveline needs location permission. Allow it in Settings > Apps > Troveline."
        : Gps.LocationOff ? "Turn on Location to use Troveline."
        : "Waiting for GPS... step outside or near a window.";

    /// <summary>"lat=..&amp;lon=..&amp;acc=..&amp;mock=..", for after a "?".</summary>
    public static string FixQuery(Fix f) =>
        "lat=" + GeoText.Num(f.Lat) + "&lon=" + GeoText.Num(f.Lon) + "&acc=" + GeoText.Num(Accuracy(f)) + "&mock=" + (f.Mock ? "true" : "false");

    /// <summary>{"lat", "lon", "accuracyM", "mock"}: a request body or part of one.</summary>
    public static JsonObject FixBody(Fix f) => new()
    {
        ["lat"] = f.Lat,
        ["lon"] = f.Lon,
        ["accuracyM"] = Accuracy(f),
        ["mock"] = f.Mock,
    };

    /// <summary>The form fields of an upload.</summary>
    public static Dictionary<string, string> FixFields(Fix f) => new()
    {
        ["lat"] = GeoText.Num(f.Lat),
        ["lon"] = GeoText.Num(f.Lon),
        ["accuracyM"] = GeoText.Num(Accuracy(f)),
        ["mock"] = f.Mock ? "true" : "false",
    };

    // Never below 1 m, and kept in single precision like the fix itself.
    private static float Accuracy(Fix f) => Math.Max(1f, f.AccuracyM);
}
