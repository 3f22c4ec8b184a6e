using System.Globalization;
using System.Numerics;
using Troveline.Client.Ar;
using Troveline.Client.Geo;
using Troveline.Client.Net;
using Troveline.Client.Ui;
using Troveline.Platform;
using Troveline.Platform.Scene;
using Troveline.Platform.Ui;

namespace Troveline.Client.Screens;

using Ui = Troveline.Client.Ui.Ui;

/// <summary>"Find it": the camera picture with every nearby thing standing where it really is. Each frame it ties
/// AR space to the earth (compass and GPS, or the precise camera pose while one is usable), places one marker per
/// thing, points an arrow at the selected one when it is out of view, and reloads the list every 10 s.
/// Selection, touch, nudging, the compass pointer and opening in place are in the other half of this class.</summary>
public sealed partial class ArScreen : AppScreen
{
    private const double RefreshSeconds = 10;

    private List<NearbyObject> _objects;
    private string? _selectedId;
    private GeoFrame _geo = new();
    private readonly CameraTrail _trail = new();
    private readonly Dictionary<string, ArMarker> _markers = new(StringComparer.Ordinal);
    private ArRig _rig = null!;
    private Routine? _starting;
    private DateTime _lastFixUtc = DateTime.MinValue;
    private float _groundY;
    private bool _groundSet;
    private bool _usingGeo;
    private bool _hasGeoAlt;
    private double _geoAltOffset;
    private double _nextGeoFix, _nextRefresh;
    private bool _nudging, _pointer, _begun;
    private Vector3 _lastCam;
    private bool _hasLastCam;
    private double _hiddenAt;
    private const float MaxStepM = 1.5f;

    private UiNode _top = null!, _card = null!;
    private UiImage _arrow = null!;
    private UiText _arrowText = null!, _status = null!, _hint = null!, _title = null!, _detail = null!;
    private UiTapTarget _openBtn = null!, _nudgeBtn = null!, _depthBtn = null!;
    private UiNode _pointerPanel = null!;
    private UiImage _pointerArrow = null!;
    private UiText _pointerName = null!, _pointerText = null!;

    /// <summary>With the nearby list and, optionally, the thing to select; without one the nearest is selected.</summary>
    public ArScreen(IReadOnlyList<NearbyObject>? objects = null, string? focusId = null)
    {
        _objects = objects?.ToList() ?? [];
        // A focusId missing from the list is kept for now; the first reload that succeeds replaces
        // it with the nearest thing if it is still missing.
        _selectedId = focusId ?? Nearest(_objects)?.id;
    }

    /// <summary>The selected thing's id, or null.</summary>
    public string? SelectedId => _selectedId;

    /// <summary>The markers shown now, by thing id (the finder's scene, for tests and the window's driver).</summary>
    public IReadOnlyDictionary<string, ArMarker> Markers => _markers;

    /// <summary>The local frame that ties this view's AR space to the earth.</summary>
    public GeoFrame Geo => _geo;

    protected override void Build()
    {
        var row = CameraViewParts.TopBar(Root!, "Find it", App.Back, out _top, out _status);
        _depthBtn = Ui.Button(row, "", ToggleDepth, Kind.Quiet, 120);
        Ui.Size(_depthBtn.Node, 120, 220);
        PaintDepth();

        _hint = CameraViewParts.Hint(Root!, 0.55f, 0.7f);

        _arrow = Ui.Rect(Root!, "edge-arrow").Add<UiImage>();
        Centred(_arrow.Node, 120, 120);
        _arrow.Sprite = Ui.Arrow;
        _arrow.Color = Theme.Gold;
        // The arrow only points, so touches on it must reach what lies beneath.
        _arrow.RaycastTarget = false;
        _arrowText = Ui.Label(Root!, "", 33, UiColor.White, UiFontStyle.Bold, UiAlign.MiddleCenter);
        _arrowText.Node.Name = "edge-arrow-text";
        Centred(_arrowText.Node, 300, 60);
        CameraViewParts.Shadowed(_arrowText);

        _card = CameraViewParts.Card(Root!);
        _title = Ui.Label(_card, "", 40, Theme.Ink, UiFontStyle.Bold, UiAlign.UpperLeft);
        _detail = Ui.Label(_card, "", 33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
        var actions = Ui.Row(_card, 24);
        _openBtn = CameraViewParts.Shared(actions, "Open", OpenSelected, Kind.Primary, 128);
        _nudgeBtn = CameraViewParts.Shared(actions, "Move marker", ToggleNudge, Kind.Secondary, 128);
        var steps = Ui.Row(_card, 12);
        CameraViewParts.Shared(steps, "< Prev", () => Cycle(-1), Kind.Quiet, 96);
        CameraViewParts.Shared(steps, "Next >", () => Cycle(1), Kind.Quiet, 96);

        BuildPointer();
        // Comes after BuildPointer, so the card is still the last child of its parent once the
        // other nodes exist.
        _card.SetAsLastSibling();
        HideEverything();
        ShowSelected();
    }

    public override void OnShow()
    {
        App.Compass.Acquire();
        _rig = App.Ar;
        _pointer = false;
        _begun = false;
        NewFrame();
        _nextRefresh = App.Engine.Clock.Now + RefreshSeconds;
        if (GeoNotice.NeededFor(false)) GeoNotice.Show(App, StartAr);
        else StartAr();
    }

    // Each showing starts a new AR session, with its own origin and axes: nothing learned in the last one holds, but
    // for what it taught of the compass, which is still the same compass (that lesson ages with the time away).
    private void NewFrame()
    {
        var old = _geo;
        double away = Math.Max(0, App.Engine.Clock.Now - _hiddenAt);
        _geo = new GeoFrame();
        double sigma = Math.Sqrt(old.CompassOffsetSigmaDeg * old.CompassOffsetSigmaDeg + GeoFrame.OffsetGrowthDeg2PerSecond * away);
        _geo.Teach(old.CompassOffsetDeg, sigma);
        _trail.Clear();
        _hasLastCam = false;
        _lastFixUtc = DateTime.MinValue;
        _groundY = 0;
        _groundSet = false;
        _usingGeo = false;
        _usingPrecise = false;
        _doubtSince = double.NaN;
        _hasGeoAlt = false;
        _geoAltOffset = 0;
        _nextGeoFix = 0;
    }

    // Once per showing.
    private void StartAr()
    {
        // Both the notice and Tick can get here, so the flag stops a second start. The other two
        // checks cover a notice answered after this screen was left.
        if (_begun || !Alive || App.Current != this) return;
        _begun = true;
        App.SetArMode(true);
        _starting = App.StartRoutine(_rig.Begin());
    }

    public override void OnHide()
    {
        _hiddenAt = App.Engine.Clock.Now;
        _starting?.Stop();
        _starting = null;
        foreach (var m in _markers.Values) m.Destroy();
        _markers.Clear();
        _trail.Clear();
        _rig.End();
        LookMaterials.ResetSun();
        App.Compass.Release();
        App.SetArMode(false);
        _pointerPanel.ActiveSelf = false;
    }

    // It follows the fix, a camera or a clock with every frame.
    public override double NextTickAt(double now) => now;

    /// <summary>Per frame while on top: refresh timer, fusion, marker placement, touches, arrow and card.</summary>
    public override void Tick()
    {
        if (!_begun)
        {
            if (!App.OverlayOpen) StartAr();
            return;
        }
        double now = App.Engine.Clock.Now;
        if (now > _nextRefresh)
        {
            _nextRefresh = now + RefreshSeconds;
            Run(Refresh);
        }
        if (_rig.State is ArRig.Status.Unsupported or ArRig.Status.Failed)
        {
            PointerMode();
            return;
        }
        if (_rig.State != ArRig.Status.Running)
        {
            _status.Text = _rig.Message;
            _hint.Text = "";
            HideEverything();
            return;
        }
        var cam = _rig.Camera;
        if (cam == null) return;

        bool hasFix = App.Gps.TryGet(out var fix);
        bool hasPose = _rig.Geo.TryGetPose(out var pose) && Geospatial.IsUsable(pose) && !DisagreesWithGps(pose, hasFix, fix);
        _status.Text = StatusLine(hasFix, fix, hasPose);

        if (!_rig.Tracking)
        {
            // Positions from before a loss of tracking are not in the same space as those after it.
            _trail.Clear();
            _hint.Text = "Point the camera at the ground and around you, moving slowly.";
            HideEverything();
            return;
        }
        LookMaterials.AimSun(cam);
        var camObj = cam.Object;
        var camPos = camObj.WorldPosition;
        // A phone cannot move metres between two frames: such a step is the session correcting its map, and the
        // fixes paired with camera positions from before it no longer fit.
        if (_hasLastCam && Vector2.Distance(new Vector2(camPos.X, camPos.Z), new Vector2(_lastCam.X, _lastCam.Z)) > MaxStepM)
        {
            _geo.ClearFixes();
            _trail.Clear();
        }
        _lastCam = camPos;
        _hasLastCam = true;
        _trail.Add(App.Gps.ElapsedRealtimeNanos, camPos.X, camPos.Z);
        if (hasPose) FusePrecise(pose, hasFix, fix, camObj, camPos, now);
        else FuseCompassAndGps(hasFix, fix, camObj, camPos);

        float dt = (float)App.Engine.Clock.Delta;
        float g = camPos.Y - 1.4f;
        if (_groundSet) g = _groundY + (g - _groundY) * Math.Clamp(dt * 0.3f, 0, 1);
        _groundY = g;
        _groundSet = true;

        if (_geo.HasYaw && _geo.HasOrigin)
        {
            _hint.Text = _nudging ? "Drag to move the selected marker to where it really is." : "";
            PlaceMarkers(cam, dt);
            HandleTouch(cam);
            UpdateArrow(cam);
            ShowSelected();
            return;
        }
        _hint.Text = !_geo.HasOrigin ? "Waiting for GPS..."
            : App.Compass.NeedsCalibration ? "Calibrate the compass: wave the phone in a figure-8."
            : "Hold the phone up and look around slowly.";
        HideEverything();
    }

    /// <summary>A pose matched to the wrong facade can be confidently wrong: one farther from a fresh GPS fix than both
    /// their accuracies together allow is not used.</summary>
    internal static bool DisagreesWithGps(GeoPose pose, bool hasFix, Fix fix)
    {
        if (!double.IsFinite(pose.Lat) || !double.IsFinite(pose.Lon) || !double.IsFinite(pose.HorizontalAccuracyM)) return true;
        if (!hasFix || fix.Mock || !double.IsFinite(fix.AccuracyM) || fix.AccuracyM <= 0 || fix.AccuracyM >= 999) return false;
        return GeoText.Distance(pose.Lat, pose.Lon, fix.Lat, fix.Lon) > pose.HorizontalAccuracyM + fix.AccuracyM;
    }

    /// <summary>
    /// With a usable pose, GPS and compass go unmentioned because they aren't feeding the frame.
    /// Otherwise their state comes first, and the geospatial state gets a second line unless it is
    /// off or unsupported.
    /// </summary>
    private string StatusLine(bool hasFix, Fix fix, bool hasPose)
    {
        var geo = _rig.Geo;
        if (hasPose) return geo.Describe() + " (camera matched to Street View)";
        var gps = hasFix ? "GPS ±" + Math.Round(fix.AccuracyM, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + " m" : "GPS: waiting";
        var compass = App.Compass.NeedsCalibration ? "Compass: needs calibration" : App.Compass.HasReading ? "Compass OK" : "Compass: starting";
        var line = gps + "   " + compass;
        if (geo.Current is not (Geospatial.State.Off or Geospatial.State.Unsupported)) line += "\n" + geo.Describe();
        return line;
    }

    // A precise pose drives the frame alone: its heading is matched to imagery, better than any track its fixes could
    // walk. A merely usable one is one more source beside GPS and compass, each weighed by its own accuracy.
    private void FusePrecise(GeoPose pose, bool hasFix, Fix fix, SceneObject cam, Vector3 camPos, double now)
    {
        bool precise = Geospatial.IsPrecise(pose);
        if (!_usingGeo)
        {
            _usingGeo = true;
            _nextGeoFix = 0;
        }
        if (precise && !_usingPrecise)
        {
            _usingPrecise = true;
            _geo.ClearFixes();
        }
        else if (!precise) _usingPrecise = false;
        if (precise && Doubted(pose, cam, camPos, now)) return;
        _geo.TrackYaw = !precise;
        var compass = App.Compass;
        if (!precise && compass.HasReading && !compass.NeedsCalibration && compass.ErrorSigmaDeg < pose.YawAccuracyDeg)
        {
            _geo.HeadingSigmaDeg = compass.ErrorSigmaDeg;
            AddYaw(compass.UsedTop ? cam.Up : cam.Forward, compass.HeadingDeg, 0.03);
        }
        else
        {
            _geo.HeadingSigmaDeg = Math.Max(1, pose.YawAccuracyDeg);
            AddYaw(pose.UsedTop ? cam.Up : cam.Forward, pose.HeadingDeg, 0.2);
        }
        if (now >= _nextGeoFix)
        {
            _nextGeoFix = now + (precise ? 0.5 : 1);
            _geo.AddFix(pose.Lat, pose.Lon, pose.HorizontalAccuracyM, camPos.X, camPos.Z, 0.5);
        }
        if (!precise) AddGpsFix(hasFix, fix, camPos);
        if (pose.VerticalAccuracyM < 5)
        {
            double a = pose.AltitudeM - camPos.Y;
            if (_hasGeoAlt) a = _geoAltOffset + (a - _geoAltOffset) * 0.1;
            _geoAltOffset = a;
            _hasGeoAlt = true;
        }
    }

    // A pose matched to the wrong facade claims its usual accuracy: one far off what the last seconds of poses agreed
    // on is held back, for longer than such a lock lasts; if it persists, the frame is what was wrong and starts
    // afresh from it.
    private bool Doubted(GeoPose pose, SceneObject cam, Vector3 camPos, double now)
    {
        if (!_geo.HasYaw || _geo.Fixes.Count < 10)
        {
            _doubtSince = double.NaN;
            return false;
        }
        var (px, pz) = _geo.ToAr(pose.Lat, pose.Lon);
        double off = Math.Sqrt((px - camPos.X) * (px - camPos.X) + (pz - camPos.Z) * (pz - camPos.Z));
        var axis = pose.UsedTop ? cam.Up : cam.Forward;
        double yawOff = 0;
        if (axis.X * axis.X + axis.Z * axis.Z > 0.25f)
        {
            double heading = GeoFrame.Wrap(GeoFrame.YawDeg(axis.X, axis.Z) - _geo.NorthYawDeg);
            yawOff = Math.Abs(GeoFrame.Wrap(heading - pose.HeadingDeg + 180) - 180);
        }
        if (off <= Math.Max(3, 3 * pose.HorizontalAccuracyM) && yawOff <= Math.Max(6, 3 * pose.YawAccuracyDeg))
        {
            _doubtSince = double.NaN;
            return false;
        }
        if (double.IsNaN(_doubtSince)) _doubtSince = now;
        if (now - _doubtSince < DoubtSeconds) return true;
        _doubtSince = double.NaN;
        _geo.ClearFixes();
        return false;
    }

    private double _doubtSince = double.NaN;
    private bool _usingPrecise;
    private const double DoubtSeconds = 20;

    private void FuseCompassAndGps(bool hasFix, Fix fix, SceneObject cam, Vector3 camPos)
    {
        _usingGeo = false;
        _usingPrecise = false;
        _geo.TrackYaw = true;
        var compass = App.Compass;
        _geo.HeadingSigmaDeg = compass.ErrorSigmaDeg;
        if (compass.HasReading && !compass.NeedsCalibration) AddYaw(compass.UsedTop ? cam.Up : cam.Forward, compass.HeadingDeg, 0.03);
        AddGpsFix(hasFix, fix, camPos);
    }

    private void AddGpsFix(bool hasFix, Fix fix, Vector3 camPos)
    {
        // Mock fixes never reach the frame.
        if (hasFix && fix.TakenUtc > _lastFixUtc && !fix.Mock)
        {
            _lastFixUtc = fix.TakenUtc;
            // Where the camera was when the fix was taken, not where it is as the fix arrives: paired on the monotonic
            // clock both carry, since the fix's wall-clock stamp comes from the satellites' time.
            if (fix.TakenElapsedNanos <= 0 || !_trail.TryAt(fix.TakenElapsedNanos, out var x, out var z)) (x, z) = (camPos.X, camPos.Z);
            _geo.AddFix(fix.Lat, fix.Lon, fix.AccuracyM, x, z, 3);
        }
    }

    // Only an axis within 60° of the horizon says where it points.
    private void AddYaw(Vector3 axis, double headingDeg, double alpha)
    {
        // For an axis of length 1, a squared horizontal part of 0.25 is a length of 0.5, the
        // cosine of 60°. At 45° it is 0.5 and the sample counts; at 70° it is about 0.12 and the
        // sample is dropped.
        if (axis.X * axis.X + axis.Z * axis.Z > 0.25f) _geo.AddYawSample(GeoFrame.YawDeg(axis.X, axis.Z), headingDeg, alpha);
    }

    /// <summary>Per frame once the frame has a yaw and an origin: targets, updates, then stale markers go.</summary>
    private void PlaceMarkers(Camera cam, float dt)
    {
        if (!ReferenceEquals(_placedFor, _objects))
        {
            // Worked out again only when a refresh brings a new list.
            _placedFor = _objects;
            _circle = ClusterPlaces(_objects);
            _listed.Clear();
            foreach (var o in _objects) _listed.Add(o.id ?? "");
        }
        var circle = _circle;
        foreach (var o in _objects)
        {
            var id = o.id ?? "";
            if (!_markers.TryGetValue(id, out var m))
            {
                m = new ArMarker(o);
                _markers[id] = m;
            }
            m.Refresh(o);
            var (x, z) = _geo.ToAr(o.lat, o.lon);
            if (!double.IsFinite(x) || !double.IsFinite(z))
            {
                m.SetVisible(false);
                continue;
            }
            double baseY = o.precise != null && _hasGeoAlt ? o.precise.altitudeM - _geoAltOffset : _groundY;
            var target = new Vector3((float)x, (float)(baseY + o.heightM), (float)z);
            if (circle.TryGetValue(id, out var around)) target += around;
            if (Nudges.TryGetValue(id, out var nudge))
            {
                var (nx, nz) = _geo.EnuToAr(nudge.X, nudge.Y);
                target += new Vector3((float)nx, 0, (float)nz);
            }
            m.Target = target;
            m.SetSelected(id == _selectedId);
            m.SetVisible(true);
            double d = DistanceFromYou(o);
            m.Update(cam, dt, GeoText.Dist(d) + (d < 40 && o.engageable ? " - HERE" : ""));
        }
        _stale.Clear();
        foreach (var id in _markers.Keys)
            if (!_listed.Contains(id)) _stale.Add(id);
        foreach (var id in _stale)
        {
            _markers[id].Destroy();
            _markers.Remove(id);
        }
        LayoutLabels(cam);
    }

    private readonly LabelLayout _labels = new();

    // The camera fills the window (a wide one sees more to the sides, at the phone's own vertical field of view, so
    // labels keep the size they have on a phone); the top bar and the card cover parts of it.
    private void LayoutLabels(Camera cam)
    {
        float h = App.Canvas.CanvasHeight;
        if (h > 0)
        {
            _labels.TopCovered = Math.Clamp(App.Canvas.VisibleRect(_top).Height / h, 0, 0.5f);
            _labels.BottomCovered = Math.Clamp(App.Canvas.VisibleRect(_card).YMax / h, 0, 0.5f);
        }
        _labels.Arrange(cam, _markers.Values, cam.Aspect);
    }

    private readonly List<string> _stale = [];
    private readonly HashSet<string> _listed = new(StringComparer.Ordinal);
    /// <summary>
    /// Null at first, so the first placement always builds the circle and the id set.
    /// </summary>
    private List<NearbyObject>? _placedFor;
    private Dictionary<string, Vector3> _circle = [];

    /// <summary>Things standing together (one cluster) are put on a circle around their spot, in id order, the
    /// first one towards AR +z: offsets by id; lone things get none.</summary>
    internal static Dictionary<string, Vector3> ClusterPlaces(IEnumerable<NearbyObject> objects)
    {
        var offsets = new Dictionary<string, Vector3>(StringComparer.Ordinal);
        foreach (var group in objects.GroupBy(o => o.cluster))
        {
            // Ordinal id order keeps each member's place when a reload brings the same things in
            // another order.
            var members = group.OrderBy(o => o.id, StringComparer.Ordinal).ToList();
            int n = members.Count;
            if (n < 2) continue;
            // The circle grows with the group. Two things get r = 1.3 and stand at z +1.3 and
            // -1.3; four get 1.8 and stand at +z, +x, -z and -x.
            double r = 0.25 * n + 0.8;
            for (int i = 0; i < n; i++)
            {
                double theta = i * 2 * Math.PI / n;
                offsets[members[i].id ?? ""] = new Vector3((float)(r * Math.Sin(theta)), 0, (float)(r * Math.Cos(theta)));
            }
        }
        return offsets;
    }

    /// <summary>The arrow at the screen's edge towards the selected thing while it is out of view.</summary>
    private void UpdateArrow(Camera cam)
    {
        var selected = Selected;
        if (selected == null || !_markers.TryGetValue(selected.id ?? "", out var marker))
        {
            ShowArrow(false);
            return;
        }
        // Judged by the middle of its model, not its foot: a thing close by stands with its foot below the view.
        var v = ColumnViewport(cam, marker.Root.WorldPosition + new Vector3(0, marker.Model.Height / 2, 0));
        var place = EdgeArrow.Place(v, App.Canvas.CanvasWidth, App.Canvas.CanvasHeight);
        if (place == null)
        {
            ShowArrow(false);
            return;
        }
        ShowArrow(true);
        var p = place.Value;
        _arrow.Node.AnchoredPosition = p.Arrow;
        _arrow.Node.Rotation = p.RotationDeg;
        _arrowText.Node.AnchoredPosition = p.Text;
        _arrowText.Text = GeoText.Dist(DistanceFromYou(selected));
    }

    /// <summary>A world point in the phone column's viewport (x, y in 0..1 from its lower left, z the depth): the camera
    /// fills the window, the UI stands in the column.</summary>
    private Vector3 ColumnViewport(Camera cam, Vector3 world)
    {
        var v = cam.WorldToViewportPoint(world);
        var c = App.Canvas;
        if (c.ColumnWidth > 0 && c.PixelWidth > 0) v.X = (v.X * c.PixelWidth - c.ColumnX) / c.ColumnWidth;
        return v;
    }

    /// <summary>Whether the marker's model or label shows in the part of the view the top bar and the card leave free.</summary>
    internal bool InView(Camera cam, ArMarker m)
    {
        float bottom = _labels.BottomCovered, top = 1 - _labels.TopCovered;
        bool Inside(Vector3 v) => v.Z > 0 && v.X > 0 && v.X < 1 && v.Y > bottom && v.Y < top;
        return m.BodyShown && Inside(ColumnViewport(cam, m.Root.WorldPosition + new Vector3(0, m.Model.Height / 2, 0)))
            || m.LabelShown && Inside(ColumnViewport(cam, m.Label.WorldPosition));
    }

    private void ShowArrow(bool on)
    {
        _arrow.Node.ActiveSelf = on;
        _arrowText.Node.ActiveSelf = on;
    }

    /// <summary>
    /// Markers are hidden, not destroyed; PlaceMarkers turns them visible again.
    /// </summary>
    private void HideEverything()
    {
        foreach (var m in _markers.Values) m.SetVisible(false);
        ShowArrow(false);
    }

    /// <summary>From the fresh fix when there is one, else as the service last said.</summary>
    private double DistanceFromYou(NearbyObject o) =>
        App.Gps.TryGet(out var fix) ? GeoText.Distance(fix.Lat, fix.Lon, o.lat, o.lon) : o.distanceM;

    private async Task Refresh()
    {
        // Without a fix there is nothing to ask with, so the old list stays until the timer comes
        // round again.
        if (!App.Gps.TryGet(out var fix)) return;
        var reply = await App.Api.Get<NearbyResponse>(Endpoints.Nearby(App.FixQuery(fix)));
        // The screen may have gone during the wait. A reply without a list changes nothing, while
        // an empty list does replace the old one and clears the selection.
        if (!Alive || reply?.objects is not { } objects) return;
        _objects = objects;
        if (!objects.Exists(o => o.id == _selectedId)) _selectedId = Nearest(objects)?.id;
    }

    /// <summary>
    /// Goes by the distance the service sent, not the live one. On a tie the earlier entry wins; an
    /// empty list gives null.
    /// </summary>
    private static NearbyObject? Nearest(List<NearbyObject> objects)
    {
        NearbyObject? best = null;
        foreach (var o in objects)
            if (best == null || o.distanceM < best.distanceM) best = o;
        return best;
    }

    private static void Centred(UiNode n, float w, float h)
    {
        // With both anchors on the middle, AnchoredPosition is an offset from the parent's centre,
        // as UpdateArrow relies on.
        n.AnchorMin = n.AnchorMax = new Vector2(0.5f, 0.5f);
        n.Pivot = new Vector2(0.5f, 0.5f);
        n.SizeDelta = new Vector2(w, h);
        n.AnchoredPosition = Vector2.Zero;
    }
}
