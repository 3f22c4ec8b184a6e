/*
 * Puts a card of readings and switches over the simulated phone, with the SimDevice holding the
 * state and the card a view of it. Opening the panel makes Build create the nodes once, and Button
 * registers a delegate per switch that reads its caption and look. A tap changes the device and
 * then calls Refresh, which re-reads the texts and switches; Tick does the same about five times a
 * second, so changes made elsewhere show up too. Pointer, Tick and Draw2D reach the private
 * UiLayer only while the panel is visible, so a closed panel leaves input to the layers below.
 */
using System.Globalization;
using System.Numerics;
using Silk.NET.OpenGL;
using SkiaSharp;
using Troveline.Platform.Input;
using Troveline.Platform.Render;
using Troveline.Platform.Sensors;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Sim;

/// <summary>The simulated device's panel (F2): the truth against the latest fixes and the compass, and the switches
/// for the ways positioning fails. Drawn over everything in its own UI tree; opens by itself when the app asks for
/// the location settings. Add it above every other layer.</summary>
public sealed class SimDevicePanel : IEngineLayer
{
    private const float TextSize = 34;
    private const float RowHeight = 92;
    /// <summary>
    /// Passed to the number formatting so that coordinates and metres keep a decimal point whatever
    /// the machine's locale.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    // Opaque: even faintly, the app's own texts behind it would show through the readings.
    private static readonly UiColor CardColor = new(0.07f, 0.09f, 0.11f);
    private static readonly UiColor ButtonColor = new(0.20f, 0.25f, 0.30f);
    private static readonly UiColor FaultColor = new(0.58f, 0.36f, 0.08f);
    private static readonly UiColor ScriptColor = new(0.13f, 0.36f, 0.52f);
    private static readonly UiColor IdleColor = new(0.14f, 0.16f, 0.19f);
    private static readonly UiColor Ink = new(0.93f, 0.94f, 0.95f);
    private static readonly UiColor Muted = new(0.62f, 0.67f, 0.72f);
    /// <summary>
    /// Steps of the GPS sigma button, in metres. The button finds its place by exact equality, so
    /// these must stay values a double can match.
    /// </summary>
    private static readonly double[] Sigmas = [1, 2, 4, 8, 16];

    /// <summary>The keys that move the phone, and when the app's lists take the arrows instead.</summary>
    private const string KeysHelp = "W/S walk · A/D step · Left/Right turn · Up/Down tilt, but over a list they scroll it instead · "
        + "Q/E roll · drag to look · no keys while a text field has focus";

    private readonly UiLayer _ui;
    private readonly SimDevice _device;
    private UiNode _card = null!;
    private UiText _truth = null!, _gps = null!, _network = null!, _compass = null!, _ar = null!, _state = null!;
    /// <summary>
    /// _visible can only become true after Build has run, so Tick, Pointer and Draw2D need no test
    /// of _built; Refresh can be called from outside at any moment and does test it.
    /// </summary>
    private bool _built, _visible;
    /// <summary>
    /// One entry per Button call. Refresh runs each read delegate again and again, so a delegate
    /// should only look at the device and never change it.
    /// </summary>
    private readonly List<(UiText label, UiImage face, UiTapTarget tap, Func<(string text, Look look)> read)> _buttons = [];

    /// <summary>How a switch shows: as on a healthy device, set to a failure, running a script, or unavailable now.</summary>
    private enum Look { Normal, Fault, Script, Idle }
    /// <summary>
    /// Engine time, in seconds, from which Tick may refresh again; it starts at 0, so the first
    /// visible tick refreshes.
    /// </summary>
    private double _nextRefresh;

    public SimDevicePanel(Engine engine, SimDevice device)
    {
        _device = device ?? throw new ArgumentNullException(nameof(device));
        _ui = new UiLayer(engine ?? throw new ArgumentNullException(nameof(engine)));
        // Sets rather than toggles, so a request that comes while the panel is open leaves it
        // open.
        device.SettingsRequested += () => Visible = true;
    }

    // Built on first opening: most runs never open the panel, and building it took some 20 ms of every start.
    private void Build()
    {
        if (_built) return;
        // Set before the nodes exist because Refresh, called as the last step here, returns at
        // once while this is false, and the captions would stay empty.
        _built = true;
        var device = _device;
        _card = _ui.CreateNode("sim-panel");
        // Both anchors lie at y = 1 and span x from 0 to 1, with the pivot on the same edge: the
        // card takes the full width, and its height comes from the fitter below, which follows the
        // preferred size of the stacked rows.
        _card.AnchorMin = new Vector2(0, 1);
        _card.AnchorMax = new Vector2(1, 1);
        _card.Pivot = new Vector2(0.5f, 1);
        _card.SizeDelta = Vector2.Zero;
        _card.Add<UiImage>().Color = CardColor;
        var stack = _card.Add<UiVStack>();
        stack.Padding = new UiInsets(36, 36, 36, 36);
        stack.Spacing = 10;
        stack.ForceExpandHeight = false;
        _card.Add<UiFitContent>().VerticalFit = UiFitMode.PreferredSize;

        Label("Simulated device · F2 closes", 40, UiFontStyle.Bold, Ink);
        _truth = Label("", TextSize, UiFontStyle.Normal, Ink);
        _gps = Label("", TextSize, UiFontStyle.Normal, Ink);
        _network = Label("", TextSize, UiFontStyle.Normal, Ink);
        _compass = Label("", TextSize, UiFontStyle.Normal, Ink);
        _ar = Label("", TextSize, UiFontStyle.Normal, Ink);
        _state = Label("", TextSize, UiFontStyle.Normal, Muted);

        // The modulus is the number of permission modes, written out by hand: a new mode needs it
        // raised and a name in ModeName, or the button never reaches it. The walk starts at the
        // phone's present east and north. Setting it back to null leaves the truth where the walk
        // had brought it, and the keys take over from there.
        Row(Button("permission", () => ("Permission: " + ModeName(device.PermissionMode), Fault(device.PermissionMode != SimPermissionMode.Granted)),
                () => device.PermissionMode = (SimPermissionMode)(((int)device.PermissionMode + 1) % 5)),
            Button("walk", () => (device.Walk == null ? "Walk: keys" : "Walk: scripted loop", device.Walk != null ? Look.Script : Look.Normal),
                () => device.Walk = device.Walk == null ? SimWalk.Rectangle(device.Truth.East, device.Truth.North, 60, 40) : null));
        // Both answers look idle, and take no taps, unless a location request is waiting.
        Row(Button("allow", () => ("Answer: allow", Pending() ? Look.Normal : Look.Idle), () => device.PermissionDialog.Answer(true)),
            Button("deny", () => ("Answer: deny", Pending() ? Look.Normal : Look.Idle), () => device.PermissionDialog.Answer(false)));
        Row(Button("location", () => ("Location: " + OnOff(device.LocationOn), Fault(!device.LocationOn)), () => device.LocationOn = !device.LocationOn),
            Button("gps-provider", () => ("GPS provider: " + OnOff(device.Locations.GetProviderSwitch(LocationProviders.Gps)), Fault(!device.Locations.GetProviderSwitch(LocationProviders.Gps))),
                () => device.Locations.SetProviderSwitch(LocationProviders.Gps, !device.Locations.GetProviderSwitch(LocationProviders.Gps))));
        Row(Button("network-provider", () => ("Network: " + OnOff(device.Locations.GetProviderSwitch(LocationProviders.Network)), Fault(!device.Locations.GetProviderSwitch(LocationProviders.Network))),
                () => device.Locations.SetProviderSwitch(LocationProviders.Network, !device.Locations.GetProviderSwitch(LocationProviders.Network))),
            Button("no-fix", () => ("No fix: " + OnOff(device.NoFix), Fault(device.NoFix)), () => device.NoFix = !device.NoFix));
        Row(Button("mock", () => ("Mock fixes: " + OnOff(device.MockFixes), Fault(device.MockFixes)), () => device.MockFixes = !device.MockFixes),
            Button("rotation-sensor", () => (device.NoRotationSensor ? "Rotation sensor: none" : "Rotation sensor: yes", Fault(device.NoRotationSensor)),
                () => device.NoRotationSensor = !device.NoRotationSensor));
        // Adding 3 modulo 4 steps one level down and wraps: with the levels numbered 0 to 3 and
        // high as 3, a tap gives (3 + 3) % 4 = 2, medium, and from 0 it returns to 3. The caption
        // can also change without a tap, as the compass model degrades and recovers by itself. It
        // shows the level set, not the reported one, which is a level lower while a disturbance is
        // noticed.
        Row(Button("calibration", () => ("Compass: " + device.CompassCalibration.ToString().ToLowerInvariant(), Fault(device.CompassCalibration != SimCalibration.High)),
                () => device.CompassCalibration = (SimCalibration)(((int)device.CompassCalibration + 3) % 4)),
            Button("sigma", () => ("GPS sigma: " + device.Gps.SigmaM.ToString("0.#", Inv) + " m", Look.Normal), () =>
            {
                // A sigma outside the list, such as 3 from the start options, gives -1 and so
                // moves on to the first entry, 1 m; from 16 m, (4 + 1) % 5 = 0 also leads back to
                // 1 m.
                int i = Array.IndexOf(Sigmas, device.Gps.SigmaM);
                device.Gps.SigmaM = Sigmas[(i + 1) % Sigmas.Length];
                // The same rule as in SimDevice's constructor, and to be changed together with it:
                // 2 m gives the floor of 15 m, 4 m gives 20 m, 16 m gives 80 m.
                device.Network.SigmaM = Math.Max(15, 5 * device.Gps.SigmaM);
            }));
        var ar = device.Ar;
        // The cycle length comes from the enum itself, so a new value joins in without a change
        // here, provided the values run from 0 without gaps.
        Row(Button("ar-support", () => ("AR: " + Name(SimOptions.ArNames, ar.Support), Fault(ar.Support != SimArSupport.Supported)),
                () => ar.Support = (SimArSupport)(((int)ar.Support + 1) % Enum.GetValues<SimArSupport>().Length)),
            Button("geo-support", () => ("Precise: " + Name(SimOptions.GeoNames, ar.Geospatial), Fault(ar.Geospatial != SimGeospatialSupport.Available)),
                () => ar.Geospatial = (SimGeospatialSupport)(((int)ar.Geospatial + 1) % Enum.GetValues<SimGeospatialSupport>().Length)));
        // These act on the GPS model alone; the network model keeps the multipath setting the
        // device gave it, which is off.
        Row(Switch("gps-smoothing", "GPS chip smoothing", () => device.Gps.Smoothing, v => device.Gps.Smoothing = v),
            Switch("multipath", "Multipath", () => device.Gps.Multipath, v => device.Gps.Multipath = v));
        Row(Switch("optimistic", "Optimistic accuracy", () => device.Gps.OptimisticAccuracy, v => device.Gps.OptimisticAccuracy = v),
            Switch("deviation", "Compass deviation", () => device.Compass.Deviation, v => device.Compass.Deviation = v));
        Row(Switch("anomalies", "Magnetic anomalies", () => device.Compass.Anomalies, v => device.Compass.Anomalies = v),
            Switch("ar-drift", "AR drift", () => device.Tracking.Drift, v => device.Tracking.Drift = v));
        Row(Switch("ar-loss", "AR lost on fast turns", () => ar.LoseTrackingOnFastTurns, v => ar.LoseTrackingOnFastTurns = v),
            Switch("depth", "Depth for occlusion", () => ar.DepthSupported, v => ar.DepthSupported = v));
        Label(KeysHelp, 30, UiFontStyle.Normal, Muted);
        Refresh();
    }

    public bool Visible
    {
        get => _visible;
        set
        {
            // Only opening builds, so setting false on a panel never opened costs nothing.
            // Reopening does not refresh by itself: the next tick does, once the refresh time has
            // passed.
            if (value) Build();
            _visible = value;
        }
    }

    /// <summary>The panel's own UI tree (tests tap it through this).</summary>
    public UiLayer Ui => _ui;

    /// <summary>
    /// Forwarded while closed too, so the UI layer already knows the window's size when the panel
    /// first opens.
    /// </summary>
    public void Resize(int pixelWidth, int pixelHeight, float displayScale) => ((IEngineLayer)_ui).Resize(pixelWidth, pixelHeight, displayScale);

    public bool Key(KeyEvent e)
    {
        // Releases and repeats of F2 are left to the other layers, and holding the key does not
        // make the panel flicker. Input.Key is qualified because plain Key means this method here.
        if (e.Key == Input.Key.F2 && e.Down && !e.Repeat)
        {
            Visible = !Visible;
            return true;
        }
        return false;
    }

    public bool Pointer(PointerEvent e) => Visible && ((IEngineLayer)_ui).Pointer(e);

    public void Tick(double time, double dt)
    {
        if (!Visible) return;
        if (time >= _nextRefresh)
        {
            // Texts change every frame while walking; a few refreshes a second read just as well.
            _nextRefresh = time + 0.2;
            Refresh();
        }
        // Asks the frame loop to wake for the next refresh even if nothing else moves, so the
        // readings do not freeze. The time is always ahead of now: a refresh at 10.0 s has just
        // moved it to 10.2 s. A closed panel asks for no wake.
        _ui.Engine.Clock.WakeAt(_nextRefresh);
        ((IEngineLayer)_ui).Tick(time, dt);
    }

    public void Render3D(GL? gl, int pixelWidth, int pixelHeight) { }

    public void Draw2D(SKCanvas canvas, int pixelWidth, int pixelHeight)
    {
        // Recorded on the frame without the card as well; otherwise NeedsFrame would stay true
        // after closing and keep asking for frames.
        _drawnVisible = Visible;
        if (Visible) _ui.Draw(canvas);
    }

    // Shown with something new, or just opened or closed.
    public bool NeedsFrame => Visible != _drawnVisible || Visible && _ui.NeedsDraw;
    private bool _drawnVisible;

    /// <summary>
    /// None needs the panel closed both now and at the last draw. Just after closing, _drawnVisible
    /// is still true and the answer is null, because the card has yet to vanish from the window;
    /// once Draw2D has run, it is None.
    /// </summary>
    public WindowChange? PlanFrame(GRRecordingContext? gpu) => !Visible && !_drawnVisible ? WindowChange.None : null;

    public void EndOfFrame() => ((IEngineLayer)_ui).EndOfFrame();

    /// <summary>Re-reads the device into the texts and switch labels.</summary>
    public void Refresh()
    {
        if (!_built) return; // built later, reading the device then
        var t = _device.Truth;
        var (lat, lon, alt) = _device.TruthLatLonAlt();
        _truth.Text = string.Create(Inv, $"Truth  {lat:0.000000}, {lon:0.000000}  E {t.East:0.0}  N {t.North:0.0} m\nHeading {t.YawDeg:0.0}°  pitch {t.PitchDeg:0}°  roll {t.RollDeg:0}°  alt {alt:0} m");
        _gps.Text = FixLine("GPS", _device.LastGpsReport, _device.Gps, t);
        _network.Text = FixLine("Network", _device.LastNetworkReport, _device.Network, t);
        // The device takes compass readings only while someone listens, so without a listener the
        // last error and anomaly are stale. The idle text shows the bias instead, which drifts on
        // with each step.
        if (_device.Sensors.ListenerCount > 0)
        {
            // The error is relative to true north, so it adds straight to the true yaw: 355° with
            // an error of +12° gives 367°, shown as 7°.
            double compassHeading = Wrap(t.YawDeg + _device.Compass.LastErrorDeg);
            _compass.Text = string.Create(Inv, $"Compass {compassHeading:0.0}° true  (error {_device.Compass.LastErrorDeg:+0.0;-0.0}°, anomaly {_device.Compass.LastAnomalyDeg:+0;-0}°)  declination {_device.DeclinationDeg:+0.0;-0.0}°");
        }
        else _compass.Text = string.Create(Inv, $"Compass idle (no listener)  drift {_device.Compass.BiasDeg:+0.0;-0.0}°  declination {_device.DeclinationDeg:+0.0;-0.0}°");
        var ar = _device.Ar;
        var vps = ar.Vps;
        // Without a session the facade coverage is worked out from the world at the true pose;
        // with one it is the figure that came with the visual positioning result. The accuracy is
        // shown only while the earth state is enabled, otherwise the state's name takes its place.
        _ar.Text = ar.SessionState == Ar.ArSessionState.None
            ? string.Create(Inv, $"AR off · tracking lost {ar.TrackingLosses}x · facades in view {100 * _device.World.Coverage(t):0} %")
            : string.Create(Inv, $"AR {ar.SessionState}, {ar.TrackingState} · lost {ar.TrackingLosses}x · yaw drift {_device.Tracking.YawDriftDeg:+0.0;-0.0}°\n")
              + (ar.EarthState == Ar.ArEarthState.Enabled
                  ? string.Create(Inv, $"Precise ±{vps.HorizontalAccuracyM:0.0} m ±{vps.YawAccuracyDeg:0.0}° (off by {Math.Sqrt(vps.ErrorEastM * vps.ErrorEastM + vps.ErrorNorthM * vps.ErrorNorthM):0.0} m, {vps.ErrorYawDeg:+0.0;-0.0}°) · facades {100 * vps.Coverage:0} %")
                  : "Precise: " + ar.EarthState);
        string permission = _device.Permissions.IsGranted(Permissions.FineLocation) ? "granted"
            : _device.Permissions.IsRequestPending(Permissions.FineLocation) ? "asked, waiting for an answer" : "not granted";
        _state.Text = string.Create(Inv, $"Location permission {permission} · time {_device.Time:0} s");
        foreach (var (label, face, tap, read) in _buttons)
        {
            var (text, look) = read();
            label.Text = text;
            label.Color = look == Look.Idle ? Muted : Ink;
            // Stops a tap on an answer button when there is no question to answer.
            tap.Interactable = look != Look.Idle;
            face.Color = look switch
            {
                Look.Fault => FaultColor,
                Look.Script => ScriptColor,
                Look.Idle => IdleColor,
                _ => ButtonColor,
            };
        }
    }

    /// <summary>
    /// The order matters: the last report is kept after a provider falls silent, so the reasons for
    /// silence are tested before it is printed, or an old fix would pass for a current one. The
    /// broadest cause comes first.
    /// </summary>
    private string FixLine(string name, Location? l, SimGpsModel model, SimPose truth)
    {
        // Say which switch silenced it: the provider's own button may still read "on".
        if (!_device.LocationOn) return name + ": location switched off";
        if (!_device.Locations.IsProviderEnabled(model.Provider)) return name + ": provider switched off";
        if (_device.NoFix) return name + ": no fix (switch)";
        if (model.InOutage) return name + ": outage";
        if (l == null) return name + ": no fix yet";
        return string.Create(Inv, $"{name} {l.Latitude:0.000000}, {l.Longitude:0.000000}  ±{l.Accuracy:0.0} m  off by {Offset(l, truth):0.0} m{(l.IsMock ? "  mock" : "")}");
    }

    /// <summary>
    /// Horizontal distance in metres, height left out. It compares the fix with the truth of this
    /// moment, while fixes arrive late: at 1.4 m/s, a perfect fix one second old reads about 1.4 m
    /// off.
    /// </summary>
    private double Offset(Location l, SimPose truth)
    {
        _device.Geodesy.ToEastNorth(l.Latitude, l.Longitude, out var e, out var n);
        return Math.Sqrt((e - truth.East) * (e - truth.East) + (n - truth.North) * (n - truth.North));
    }

    private UiText Label(string text, float size, UiFontStyle style, UiColor color)
    {
        var n = _card.CreateChild("label");
        var t = n.Add<UiText>();
        t.Text = text;
        t.Size = size;
        t.Style = style;
        t.Color = color;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// The caption stays empty until the next Refresh, which Build runs once all buttons exist. The
    /// node starts directly under the card and has to be handed to Row, which moves it into its
    /// line.
    /// </summary>
    private UiNode Button(string name, Func<(string, Look)> read, Action act)
    {
        var n = _card.CreateChild(name);
        var face = n.Add<UiImage>();
        face.Color = ButtonColor;
        var tap = n.Add<UiTapTarget>();
        tap.OnClick += () =>
        {
            act();
            // Refreshes the whole panel, as one switch can alter other texts: turning location off
            // changes both fix lines. Without this the tap would seem dead for up to 0.2 s.
            Refresh();
        };
        var ln = n.CreateChild("text");
        ln.AnchorMin = Vector2.Zero;
        ln.AnchorMax = Vector2.One;
        ln.OffsetMin = new Vector2(20, 0);
        ln.OffsetMax = new Vector2(-20, 0);
        var label = ln.Add<UiText>();
        label.Size = 32;
        label.Color = Ink;
        label.Alignment = UiAlign.MiddleLeft;
        // The caption covers the face, so it is kept out of hit testing to let the tap reach the
        // button's node.
        label.RaycastTarget = false;
        _buttons.Add((label, face, tap, read));
        return n;
    }

    /// <summary>
    /// Off takes the fault colour even where it removes an error, as with compass deviation: there
    /// the colour marks a departure from the usual behaviour, not a failure.
    /// </summary>
    private UiNode Switch(string name, string label, Func<bool> read, Action<bool> write) =>
        Button(name, () => (label + ": " + OnOff(read()), Fault(!read())), () => write(!read()));

    /// <summary>
    /// Searches the option names backwards, from value to name, so the panel uses the same words as
    /// the options; a value without a name falls back to its enum name.
    /// </summary>
    private static string Name<T>(IReadOnlyDictionary<string, T> names, T value) where T : struct, Enum
    {
        foreach (var (k, v) in names) if (v.Equals(value)) return k;
        return value.ToString();
    }

    /// <summary>
    /// Both buttons were created under the card before this runs, as arguments are evaluated first;
    /// reparenting leaves the card with just the row.
    /// </summary>
    private void Row(UiNode left, UiNode right)
    {
        var row = _card.CreateChild("row");
        row.Add<UiSizeHints>().PreferredHeight = RowHeight;
        var h = row.Add<UiHStack>();
        h.Spacing = 16;
        left.SetParent(row);
        right.SetParent(row);
    }

    private static string OnOff(bool on) => on ? "on" : "off";

    private static Look Fault(bool fault) => fault ? Look.Fault : Look.Normal;

    private bool Pending() => _device.Permissions.IsRequestPending(Permissions.FineLocation);

    private static string ModeName(SimPermissionMode m) => m switch
    {
        SimPermissionMode.Granted => "granted",
        SimPermissionMode.AskThenAllow => "ask, then allow",
        SimPermissionMode.AskThenRefuse => "ask, then refuse",
        SimPermissionMode.Refused => "refused",
        _ => "never answered",
    };

    private static double Wrap(double d)
    {
        // The remainder keeps the sign of d, hence the correction: -10 stays -10 and becomes 350,
        // while 725 gives 5.
        double r = d % 360;
        return r < 0 ? r + 360 : r;
    }
}
