using System.Collections;
using System.Numerics;
using Troveline.Client.Ar;
using Troveline.Client.Geo;
using Troveline.Client.Net;
using Troveline.Client.Ui;
using Troveline.Platform.Scene;
using Troveline.Platform.Ui;

namespace Troveline.Client.Screens;

using Ui = Troveline.Client.Ui.Ui;

// Which thing is selected and what the card says of it; taps, stepping and nudging; the depth switch; the compass
// pointer when AR can't run; opening a locker right here.
public sealed partial class ArScreen
{
    /// <summary>Manual marker offsets by thing id, in metres east (X) and north (Y), kept for the whole run by every
    /// finder; never stored or sent. Earth directions, not AR ones: each AR session has axes of its own, so an offset
    /// is turned into the current session's space when applied.</summary>
    public static readonly Dictionary<string, Vector2> Nudges = new(StringComparer.Ordinal);

    /// <summary>
    /// Looked up by id on each read, so the answer follows whatever the list holds now; null when
    /// the selected thing is no longer in it.
    /// </summary>
    private NearbyObject? Selected => _objects.Find(o => o.id == _selectedId);

    /// <summary>The card: the selected thing's name and how far it is, or the empty state.</summary>
    public void ShowSelected()
    {
        var o = Selected;
        if (o == null)
        {
            _title.Text = "Nothing nearby";
            _detail.Text = "No objects within 150 m. Place one from the Place tab.";
            _openBtn.Interactable = false;
            _nudgeBtn.Interactable = false;
            return;
        }
        _title.Text = o.name ?? "";
        var bearing = App.Gps.TryGet(out var fix) ? " " + GeoText.Compass(GeoText.Bearing(fix.Lat, fix.Lon, o.lat, o.lon)) : "";
        _detail.Text = GeoText.Dist(DistanceFromYou(o)) + bearing + " - " + o.workspaceName + Reach(o, SeenNow(o));
        _openBtn.Interactable = true;
        _nudgeBtn.Interactable = !_pointer;
    }

    // "You can see it" only while its marker is in the free part of the view; else the card says to look for it.
    private bool SeenNow(NearbyObject o) =>
        _pointer || _rig?.State != ArRig.Status.Running || _rig.Camera is not { } cam
        || _markers.TryGetValue(o.id ?? "", out var m) && m.Visible && InView(cam, m);

    private static string Reach(NearbyObject o, bool seen) => (o.type == "billboard", o.engageable) switch
    {
        (true, true) when !seen => " - look around to see it",
        (true, true) => " - you can see it",
        (false, true) => " - you can open it",
        (true, false) => " - walk closer to see it",
        (false, false) => " - walk closer to open it",
    };

    /// <summary>Steps through the things nearest first, wrapping at both ends.</summary>
    private void Cycle(int dir)
    {
        if (_objects.Count == 0) return;
        var ordered = _objects.OrderBy(o => o.distanceM).ToList();
        int i = ordered.FindIndex(o => o.id == _selectedId);
        // A selection that has left the list gives -1; either direction then lands on the nearest
        // thing.
        i = i < 0 ? 0 : i + dir;
        int n = ordered.Count;
        // C#'s remainder keeps the sign, hence the added n: with three things, stepping back from
        // index 0 gives -1 % 3 = -1, then 2, the farthest.
        _selectedId = ordered[((i % n) + n) % n].id;
        ShowSelected();
    }

    /// <summary>Per frame while markers are placed: a tap selects the marker under it; while nudging, a drag moves
    /// the selected marker sideways and away (2.5 mm per pixel per metre of distance), never up or down.</summary>
    private void HandleTouch(Camera cam)
    {
        var touch = App.Canvas.Touch;
        if (!touch.Held && !touch.Began) return;
        var at = touch.CanvasPosition;
        if (App.Canvas.VisibleRect(_card).Contains(at) || App.Canvas.VisibleRect(_top).Contains(at)) return;
        if (_nudging)
        {
            if (!touch.Held || _selectedId == null || !_markers.TryGetValue(_selectedId, out var marker)) return;
            var d = touch.DeltaPixels;
            if (d.X * d.X + d.Y * d.Y < 0.01f) return;
            var r = Flat(cam.Object.Right);
            var f = Flat(cam.Object.Forward);
            float s = MathF.Max(2, Vector3.Distance(cam.Object.WorldPosition, marker.Root.WorldPosition)) * 0.0025f;
            var move = (r * d.X + f * d.Y) * s;
            var (e, n) = _geo.ArToEnu(move.X, move.Z);
            Nudges[_selectedId] = Nudges.GetValueOrDefault(_selectedId) + new Vector2((float)e, (float)n);
            return;
        }
        if (!touch.Began) return;
        var px = touch.PositionPixels;
        var ray = cam.ViewportPointToRay(new Vector2(px.X / App.Canvas.PixelWidth, px.Y / App.Canvas.PixelHeight));
        if (App.Engine.Scene.Raycast(ray, out var hit, 1000) && MarkerRef.Of(hit.Collider.Object) is { } tag)
        {
            _selectedId = tag.Id;
            ShowSelected();
        }
    }

    /// <summary>
    /// Drops the vertical part and restores length 1, so tilting the phone doesn't slow a drag. A
    /// vector pointing almost straight up or down has no usable horizontal direction and gives zero
    /// instead of a division by nearly nothing.
    /// </summary>
    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.Zero;
    }

    private void ToggleNudge()
    {
        _nudging = !_nudging;
        Ui.SetText(_nudgeBtn, _nudging ? "Done" : "Move marker");
        if (_nudging) App.Toast("Drag on the screen to move this marker. It only changes what you see on this phone.");
    }

    private void ToggleDepth()
    {
        bool on = !ArRig.DepthHiding;
        App.Ar.SetDepthHiding(on);
        // Must follow the switch, since the label is read back from the rig's state.
        PaintDepth();
        App.Toast(on ? "Real things now hide lockers behind them (where the phone supports it)." : "Depth hiding off: lockers always show.");
    }

    private void PaintDepth() => Ui.SetText(_depthBtn, ArRig.DepthHiding ? "Depth: on" : "Depth: off");

    private void OpenSelected()
    {
        var o = Selected;
        if (o == null) return;
        // Opening in place needs all four conditions, the marker included because its doors show
        // the result; everything else, billboards too, gets its own screen.
        if (o.type == "locker" && o.engageable && _rig?.State == ArRig.Status.Running && _markers.TryGetValue(o.id ?? "", out var marker))
            AskCode(o, marker, null);
        else if (For(o) is { } screen) App.Push(screen);
    }

    /// <summary>The code dialog over the camera view; "Open" tries the code here, the doors answering.</summary>
    private void AskCode(NearbyObject o, ArMarker marker, string? problem)
    {
        // Filled in by the dialog's builder and read only when "Open" is pressed, which is why the
        // button's lambda captures the variable and not the text.
        UiInputField? input = null;
        App.ShowModal(o.name, card =>
        {
            if (problem != null) Ui.Label(card, problem, 33, Theme.Danger, UiFontStyle.Bold, UiAlign.UpperLeft);
            input = Ui.Input(card, "Four-digit code", UiContentType.Pin, 4);
            Ui.Label(card, "Every attempt shows in its creator's access log, without saying who.", 33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
        },
        new App.ModalButton("Open", Kind.Primary, () => Run(() => OpenHere(o, marker, input?.Text ?? ""))),
        new App.ModalButton("Cancel", Kind.Quiet, null));
    }

    /// <summary>
    /// Only a wrong code is handled here, by asking again; other failures pass up to the Guard that
    /// Run started. The length is checked first, so an incomplete code sends no request.
    /// </summary>
    private async Task OpenHere(NearbyObject o, ArMarker marker, string code)
    {
        if (code.Length != 4)
        {
            AskCode(o, marker, "Enter the four-digit code.");
            return;
        }
        if (!App.NeedFix(out var fix)) return;
        OpenResponse? opened;
        try
        {
            opened = await LockerScreen.SendCode(App, o, fix, code);
        }
        catch (ApiException e) when (e.Code == "wrong_code")
        {
            // The marker may have been destroyed while the request ran, so its root is checked
            // apart from the screen.
            if (Alive && marker.Root is { Destroyed: false }) marker.Model.Doors.Rattle();
            if (Alive) AskCode(o, marker, "Wrong code.");
            return;
        }
        if (!Alive || opened == null) return;
        if (marker.Root is { Destroyed: false }) marker.Model.Doors.Open();
        App.StartRoutine(ShowOpened(o, opened));
    }

    // The doors swing for a moment (app time) before the items show.
    private IEnumerator ShowOpened(NearbyObject o, OpenResponse opened)
    {
        yield return new WaitSeconds(DoorsSeconds);
        // The routine runs on the app and can outlast this screen, so the screen is checked again
        // after the wait.
        if (Alive) App.Push(new LockerScreen(o, opened));
    }

    private const float DoorsSeconds = 1.1f;

    /// <summary>Every frame while AR can't run: an arrow that points where to walk, by compass and GPS.</summary>
    private void PointerMode()
    {
        // One-time switch into pointer mode; later frames skip it, so the toast shows once. The
        // card is brought forward because the panel fills the screen below the top bar.
        if (!_pointer)
        {
            _pointer = true;
            _pointerPanel.ActiveSelf = true;
            _card.SetAsLastSibling();
            HideEverything();
            _hint.Text = "";
            App.Toast(_rig.Message + " Showing a compass pointer instead.");
        }
        var compass = App.Compass;
        _status.Text = compass.NeedsCalibration ? "Compass needs calibration: wave the phone in a figure-8" : "Compass pointer";
        var o = Selected;
        if (o == null)
        {
            _pointerName.Text = "Nothing nearby";
            _pointerText.Text = "";
            _pointerArrow.Node.ActiveSelf = false;
            ShowSelected();
            return;
        }
        _pointerName.Text = o.name ?? "";
        if (App.Gps.TryGet(out var fix) && compass.HasReading)
        {
            // Angle from where the phone faces to the thing, clockwise: bearing 90 with heading
            // 350 gives -260, the same turn as 100. The node's rotation counts the other way,
            // hence the minus below.
            double a = GeoFrame.Wrap(GeoText.Bearing(fix.Lat, fix.Lon, o.lat, o.lon) - compass.HeadingDeg);
            _pointerArrow.Node.ActiveSelf = true;
            _pointerArrow.Node.Rotation = (float)-a;
            double d = GeoText.Distance(fix.Lat, fix.Lon, o.lat, o.lon);
            _pointerText.Text = GeoText.Dist(d) + (d < 15 ? " - you're about there" : " - walk where the arrow points");
        }
        else
        {
            _pointerArrow.Node.ActiveSelf = false;
            _pointerText.Text = "Waiting for GPS and compass...";
        }
        // Repeated each frame so the card's distance and direction keep up as the user walks.
        ShowSelected();
    }

    private void BuildPointer()
    {
        _pointerPanel = Ui.Fill(Ui.Rect(Root!, "pointer"), 0, CameraViewParts.TopBarHeight, 0, 0);
        _pointerPanel.Add<UiImage>().Color = Theme.Bg;
        _pointerArrow = Ui.Rect(_pointerPanel, "arrow").Add<UiImage>();
        var n = _pointerArrow.Node;
        n.AnchorMin = n.AnchorMax = new Vector2(0.5f, 0.62f);
        n.Pivot = new Vector2(0.5f, 0.5f);
        n.SizeDelta = new Vector2(420, 420);
        _pointerArrow.Sprite = Ui.Arrow;
        _pointerArrow.Color = Theme.Accent;
        _pointerArrow.RaycastTarget = false;
        _pointerName = Band(Ui.Label(_pointerPanel, "", 48, Theme.Ink, UiFontStyle.Bold, UiAlign.MiddleCenter), 0.86f, 0.95f);
        _pointerText = Band(Ui.Label(_pointerPanel, "", 40, Theme.Muted, UiFontStyle.Normal, UiAlign.MiddleCenter), 0.36f, 0.44f);
        _pointerPanel.ActiveSelf = false;
    }

    /// <summary>
    /// Places a text by fractions of its parent's height, with 5% margins at the sides. Zero
    /// offsets leave the size to the anchors alone, so it scales with the panel.
    /// </summary>
    private static UiText Band(UiText t, float yMin, float yMax)
    {
        var n = t.Node;
        n.AnchorMin = new Vector2(0.05f, yMin);
        n.AnchorMax = new Vector2(0.95f, yMax);
        n.OffsetMin = n.OffsetMax = Vector2.Zero;
        return t;
    }
}
