using System.Globalization;
using Troveline.Client.Ar;
using Troveline.Client.Ui;
using Troveline.Platform.Scene;
using Troveline.Platform.Ui;

namespace Troveline.Client.Screens;

using Ui = Troveline.Client.Ui.Ui;

/// <summary>"Precise spot": runs the camera with visual positioning until the pose has been precise (±5 m, ±15°)
/// for more than a second, then hands that pose to the caller on "Use this spot". Asks for the precise-positioning
/// consent every time it opens until it is given. Both back controls leave without a pose.</summary>
public sealed class PinScreen : AppScreen
{
    private const double PreciseForSeconds = 1;
    private const double CoverageHintAfterSeconds = 90;

    private readonly Action<GeoPose> _done;
    private ArRig _rig = null!;
    private Routine? _starting;
    private double _startedAt;
    private double _preciseSince = -1;
    private UiText _status = null!, _hint = null!, _numbers = null!;
    private UiTapTarget _use = null!;
    private bool _begun;

    /// <summary><paramref name="done"/> receives the chosen pose, once, before the screen goes back.</summary>
    public PinScreen(Action<GeoPose> done)
    {
        _done = done ?? throw new ArgumentNullException(nameof(done));
    }

    protected override void Build()
    {
        CameraViewParts.TopBar(Root!, "Precise spot", App.Back, out _, out _status);
        _hint = CameraViewParts.Hint(Root!, 0.5f, 0.7f);
        var card = CameraViewParts.Card(Root!);
        Ui.Label(card, "Stand where it should go", 40, Theme.Ink, UiFontStyle.Bold, UiAlign.UpperLeft);
        _numbers = Ui.Label(card, "", 33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
        _use = Ui.Button(card, "Use this spot", Use, Kind.Primary, 128);
        _use.Interactable = false;
        Ui.Button(card, "Place with GPS instead", App.Back, Kind.Quiet, 128);
    }

    public override void OnShow()
    {
        _rig = App.Ar;
        _preciseSince = -1;
        _begun = false;
        if (GeoNotice.NeededFor(true)) GeoNotice.Show(App, StartAr);
        else StartAr();
    }

    // Once per showing.
    private void StartAr()
    {
        if (_begun || !Alive || App.Current != this) return;
        _begun = true;
        _startedAt = App.Engine.Clock.Now;
        App.SetArMode(true);
        _starting = App.StartRoutine(_rig.Begin());
    }

    public override void OnHide()
    {
        _starting?.Stop();
        _starting = null;
        _rig.End();
        App.SetArMode(false);
    }

    // It follows the fix, a camera or a clock with every frame.
    public override double NextTickAt(double now) => now;

    /// <summary>Per frame while on top: the pose's quality in words and figures; "Use this spot" only after a
    /// second of precise poses without a break.</summary>
    public override void Tick()
    {
        _use.Interactable = false;
        if (!_begun)
        {
            if (!App.OverlayOpen) StartAr();
            return;
        }
        if (!Geospatial.Allowed)
        {
            Say("", "Precise positioning is off for this phone. Go back and place it with GPS, or open this screen again to switch it on.");
            return;
        }
        if (_rig.State is ArRig.Status.Unsupported or ArRig.Status.Failed)
        {
            Say("", _rig.Message + " Precise placement needs the camera view.");
            return;
        }
        if (_rig.State != ArRig.Status.Running)
        {
            Say(_rig.Message, "");
            return;
        }
        var geo = _rig.Geo;
        _status.Text = geo.Describe();
        switch (geo.Current)
        {
            case Geospatial.State.Off or Geospatial.State.Starting:
                _hint.Text = "Starting precise positioning...";
                return;
            case Geospatial.State.Unsupported:
                _hint.Text = "This phone can't do precise placement. Go back and place it with GPS.";
                return;
            case Geospatial.State.NotAuthorized:
                _hint.Text = "Precise placement isn't switched on for Troveline yet (a Google Cloud setting). Go back and place it with GPS.";
                return;
            case Geospatial.State.Error:
                _hint.Text = "Precise placement isn't available right now (" + geo.Detail + "). Go back and place it with GPS.";
                return;
        }

        double now = App.Engine.Clock.Now;
        bool precise = false;
        if (geo.TryGetPose(out var pose))
        {
            precise = Geospatial.IsPrecise(pose);
            if (!precise) _preciseSince = -1;
            else if (_preciseSince < 0) _preciseSince = now;
            _numbers.Text = Numbers(pose);
        }
        else
        {
            _preciseSince = -1;
            _numbers.Text = "Matching the camera to Street View imagery...";
        }
        if (!precise)
        {
            _hint.Text = "Point the camera at buildings, shop fronts and signs around you, moving slowly."
                + (now - _startedAt > CoverageHintAfterSeconds ? "\nStill nothing? Precise placement needs Google Street View coverage here." : "");
            return;
        }
        _use.Interactable = now - _preciseSince > PreciseForSeconds;
        _hint.Text = "Got it. Stand where it should go, then tap Use this spot.";
    }

    /// <summary>The pose's accuracies against what a precise spot needs.</summary>
    public static string Numbers(GeoPose pose) =>
        "Position ±" + pose.HorizontalAccuracyM.ToString("0.0", CultureInfo.CurrentCulture)
        + " m, height ±" + pose.VerticalAccuracyM.ToString("0.0", CultureInfo.CurrentCulture)
        + " m, direction ±" + Math.Round((float)pose.YawAccuracyDeg, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture)
        + "°. Needs ±" + Geospatial.PreciseHorizontalM.ToString(CultureInfo.InvariantCulture)
        + " m and ±" + Geospatial.PreciseYawDeg.ToString(CultureInfo.InvariantCulture) + "°.";

    // The pose is read again: one that stopped being precise since the last frame hands back nothing.
    private void Use()
    {
        if (!_rig.Geo.TryGetPose(out var pose) || !Geospatial.IsPrecise(pose)) return;
        _done(pose);
        App.Back();
    }

    private void Say(string status, string hint)
    {
        _status.Text = status;
        _hint.Text = hint;
    }
}
