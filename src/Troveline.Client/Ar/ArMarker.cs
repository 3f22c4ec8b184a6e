using System.Numerics;
using Troveline.Client.Net;
using Troveline.Client.Ui;
using Troveline.Platform;
using Troveline.Platform.Scene;
using Troveline.Platform.Ui;
using Look = Troveline.Client.Ar.LookCatalog.Look;

namespace Troveline.Client.Ar;

using Ui = Troveline.Client.Ui.Ui;

/// <summary>One nearby thing in the AR view: its model, a tall beam to spot it from afar and a name-and-distance
/// label facing the viewer. The finder sets <see cref="Target"/> (AR metres) and calls <see cref="Update"/> every
/// frame it shows the marker; the marker eases towards the target and rebuilds its model only when the look changes.
/// The beam and the label stand on the overlay layer, so real things in front never hide them.</summary>
public sealed class ArMarker
{
    /// <summary>The label's canvas, in canvas units.</summary>
    public const float LabelWidth = 900, LabelHeight = 240;

    /// <summary>The part of the view's height a label takes: this much for a thing up to <see cref="NearLabelM"/> away,
    /// falling with distance (as a map's lettering does for what is farther) to a still readable
    /// <see cref="FarLabelViewFraction"/> from <see cref="FarLabelM"/> on.</summary>
    public const float NearLabelViewFraction = 0.075f, FarLabelViewFraction = 0.04f;
    public const float NearLabelM = 5, FarLabelM = 150;

    private const int BeamSides = 8;

    private static Material? _beacon;

    private readonly MeshRenderer _beam;
    private readonly SceneObject _labelObj;
    private readonly UiWorldCanvas _label;
    private readonly UiText _text;
    private bool _board;
    private bool _selected;
    private float _labelScale;
    private float _labelLift;
    private Vector3 _labelShift, _labelFront;
    private int _more;
    private string _distanceText = "";
    private Quaternion _facing = Quaternion.Identity;

    public ArMarker(NearbyObject o) : this(o, App.I.Engine) { }

    public ArMarker(NearbyObject o, Engine engine)
    {
        ArgumentNullException.ThrowIfNull(o);
        Obj = o;
        Root = engine.Scene.Create("marker " + o.name);
        Root.AddComponent<MarkerRef>().Id = o.id ?? "";
        _board = o.type == "billboard";
        BuildModel();

        var beam = ScenePrimitives.CreateCylinder(engine.Scene, "beam", Root);
        beam.LocalScale = new Vector3(0.07f, 15, 0.07f);
        beam.AddComponent<MarkerRef>().Id = o.id ?? "";
        _beam = beam.GetComponent<MeshRenderer>()!;
        // The beam keeps a few pixels' width at any distance: eight sides look as round as many, and each side is a
        // sliver the height of the view to rasterise.
        _beam.Mesh = ScenePrimitives.Cylinder(BeamSides);
        _beam.Material = Beacon;
        _beam.CastShadows = false;

        _labelObj = engine.Scene.Create("label", Root);
        _label = UiWorldCanvas.Add(engine, _labelObj, LabelWidth, LabelHeight);
        // The name is what people aim at, so the label takes taps too.
        _labelObj.AddComponent<BoxCollider>().Size = new Vector3(LabelWidth, LabelHeight, 1);
        _labelObj.AddComponent<MarkerRef>().Id = o.id ?? "";
        var bg = Ui.Fill(Ui.Rect(_label.Root, "bg"));
        Ui.Panel(bg, new UiColor(0.1f, 0.09f, 0.07f, 0.78f), Ui.Rounded, 0.4f);
        _text = Ui.Label(_label.Root, "", 72, UiColor.White, UiFontStyle.Bold, UiAlign.MiddleCenter);
        Ui.Fill(_text.Node, 30, 10, 30, 10);

        LookMaterials.SetLayer(beam, LookMaterials.OverlayLayer);
        LookMaterials.SetLayer(_labelObj, LookMaterials.OverlayLayer);
        SetSelected(false);
    }

    public NearbyObject Obj { get; private set; }
    public SceneObject Root { get; private set; }
    public Vector3 Target { get; set; }
    public bool Placed { get; private set; }
    public LockerModel Model { get; private set; } = null!;
    public bool Selected => _selected;
    public bool Visible => Root is { ActiveSelf: true };

    /// <summary>The label's scene node (for tests and the label layout of the finder).</summary>
    public SceneObject Label => _labelObj;

    /// <summary>The label's current uniform scale: world metres per canvas unit.</summary>
    public float LabelScale => _labelScale;

    /// <summary>What the label says now.</summary>
    public string LabelText => _text.Text;

    /// <summary>The beam's renderer (its object carries the beam's scale and position).</summary>
    public MeshRenderer Beam => _beam;

    /// <summary>The shared beam material: the app's "Materials/Beacon" if it ships one, else unlit gold.</summary>
    public static Material Beacon
    {
        get
        {
            if (_beacon is { Destroyed: false }) return _beacon;
            var shipped = SceneResources.Load<Material>("Materials/Beacon");
            _beacon = shipped is { Destroyed: false }
                ? shipped
                : new Material(Shader.Unlit, "Beacon") { Color = new Rgba(Theme.Gold.R, Theme.Gold.G, Theme.Gold.B, Theme.Gold.A) };
            return _beacon;
        }
    }

    public static Look LookOf(NearbyObject o) => o.appearance is { } a ? Look.From(a, o.type) : Look.DefaultFor(o.type);

    /// <summary>Takes the thing's new data; the model is rebuilt only when its look key changed.</summary>
    public void Refresh(NearbyObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        Obj = o;
        _board = o.type == "billboard";
        if (LockerModel.KeyOf(o.type, LookOf(o)) != Model.Key) BuildModel();
    }

    public void SetSelected(bool on)
    {
        _selected = on;
        Model.SetSelected(on);
    }

    /// <summary>Raises the label above its place by this many metres and shifts it by a vector (the finder stacks labels
    /// that would overlap and keeps them inside the view).</summary>
    public void SetLabelPlace(float liftMetres, Vector3 shift)
    {
        if (liftMetres == _labelLift && shift == _labelShift) return;
        _labelLift = liftMetres;
        _labelShift = shift;
        PlaceLabel();
    }

    /// <summary>Where the label's centre stands before any lift or shift, world space.</summary>
    public Vector3 LabelAnchor => Root.WorldPosition + new Vector3(0, LabelBaseY, 0);

    /// <summary>Whether the label shows (a label folded into a nearer one's count does not).</summary>
    public bool LabelShown => _labelObj.ActiveSelf;

    public void SetLabelShown(bool on)
    {
        if (_labelObj.ActiveSelf != on) _labelObj.ActiveSelf = on;
    }

    /// <summary>How many other labels are folded into this one's count ("+N" after the name).</summary>
    public int FoldedIn => _more;

    public void SetFoldedIn(int more)
    {
        if (more == _more) return;
        _more = more;
        ShowText();
    }

    /// <summary>Whether the model and beam show: a far thing folded into a nearer marker's count shows neither.</summary>
    public bool BodyShown => _bodyShown;

    public void SetBodyShown(bool on)
    {
        if (_bodyShown == on) return;
        _bodyShown = on;
        Model.Root.ActiveSelf = on;
        _beam.Object.ActiveSelf = on;
    }

    private bool _bodyShown = true;

    /// <summary>Beyond this distance a model shows only its largest part (a few pixels tall, the rest would not
    /// show anyway); nearer again, all of it. Metres, with a little hysteresis.</summary>
    public const float DetailM = 35;

    private readonly List<MeshRenderer> _details = [];
    private bool _far;

    /// <summary>Whether the model shows only its largest part now.</summary>
    public bool Simplified => _far;

    private void SetFar(bool far)
    {
        if (far == _far) return;
        _far = far;
        foreach (var r in _details) r.Enabled = !far;
    }

    // Every part but the largest one (and the selection ring, which must show at any distance).
    private void FindDetails()
    {
        _details.Clear();
        var parts = new List<MeshRenderer>();
        Collect(Model.Root, parts);
        MeshRenderer? main = null;
        float most = -1;
        foreach (var r in parts)
        {
            if (r.Mesh is not { } mesh) continue;
            var s = mesh.Bounds.Size * r.Object.LocalScale;
            float v = MathF.Abs(s.X * s.Y * s.Z);
            if (v > most) (most, main) = (v, r);
        }
        foreach (var r in parts)
            if (r != main && r.Object.Name != "ring") _details.Add(r);
        foreach (var r in _details) r.Enabled = !_far;
    }

    private static void Collect(SceneObject o, List<MeshRenderer> into)
    {
        if (o.GetComponent<MeshRenderer>() is { } r) into.Add(r);
        foreach (var c in o.Children) Collect(c, into);
    }

    /// <summary>The label's scale (world metres per canvas unit) for a thing <paramref name="distance"/> metres away in a
    /// view of <paramref name="fovDeg"/> vertically: its share of the view's height falls from the near to the far
    /// figure with the log of the distance.</summary>
    public static float LabelScaleAt(float distance, float fovDeg)
    {
        float d = Math.Clamp(distance, NearLabelM, FarLabelM);
        float t = MathF.Log(d / NearLabelM) / MathF.Log(FarLabelM / NearLabelM);
        float fraction = NearLabelViewFraction + (FarLabelViewFraction - NearLabelViewFraction) * t;
        float viewHeight = 2 * MathF.Max(distance, 0.3f) * MathF.Tan(fovDeg * SceneMath.Deg2Rad / 2);
        return fraction * viewHeight / LabelHeight;
    }

    /// <summary>Per frame while shown: eases to <see cref="Target"/>, scales the beam and label by the distance to
    /// <paramref name="cam"/>, turns the model and label towards it, and shows the name over the distance text.</summary>
    public void Update(Camera cam, float dt, string distanceText)
    {
        if (Placed)
        {
            float k = Math.Clamp(1 - MathF.Exp(-3 * dt), 0, 1);
            Root.LocalPosition += (Target - Root.LocalPosition) * k;
        }
        else Root.LocalPosition = Target;

        var camPos = cam.Object.WorldPosition;
        var pos = Root.LocalPosition;
        float c = MathF.Max(1, Vector3.Distance(camPos, pos));

        SetFar(_far ? c > DetailM - 3 : c > DetailM + 3);
        float t = Math.Clamp(c * 0.004f, 0.05f, 1.2f);
        var beam = _beam.Object;
        beam.LocalScale = new Vector3(t, 15, t);
        beam.LocalPosition = new Vector3(0, Model.Height + 0.1f + 15, 0);

        // The label stands just in front of its own beam, which rises through it.
        _labelFront = -cam.Object.Forward * (t + 0.05f);
        _labelScale = LabelScaleAt(Vector3.Distance(camPos, pos + new Vector3(0, Model.Height, 0)), cam.FieldOfView);
        _labelObj.LocalScale = new Vector3(_labelScale);
        PlaceLabel();

        var flat = new Vector3(camPos.X - pos.X, 0, camPos.Z - pos.Z);
        if (flat.LengthSquared() > 0.01f)
        {
            var want = SceneMath.LookRotation(flat, Vector3.UnitY);
            _facing = _board || !Placed ? want : Quaternion.Slerp(_facing, want, 1 - MathF.Exp(-2 * dt));
            Model.Root.LocalRotation = _facing;
        }
        Placed = true;

        // Parallel to the view, as lettering on a map: no label is skewed at the view's edges, and each shows as the
        // rectangle the finder lays out.
        var forward = cam.Object.Forward;
        _labelObj.LocalRotation = SceneMath.LookRotation(forward, MathF.Abs(forward.Y) > 0.99f ? cam.Object.Up : Vector3.UnitY);
        _distanceText = distanceText;
        ShowText();
    }

    private void ShowText()
    {
        var text = Obj.name + (_more > 0 ? " +" + _more : "") + "\n" + _distanceText;
        if (text == _text.Text) return;
        _text.Text = text;
        _label.Invalidate();
    }

    public void SetVisible(bool v)
    {
        if (Root != null && Root.ActiveSelf != v) Root.ActiveSelf = v;
    }

    public void Destroy()
    {
        Root?.Destroy();
        Root = null!;
    }

    private float LabelBaseY => _labelScale * LabelHeight / 2 + Model.Height + 0.25f;

    // Its lower edge 0.25 m above the model, plus any lift and shift.
    private void PlaceLabel() =>
        _labelObj.LocalPosition = new Vector3(0, LabelBaseY + _labelLift, 0) + _labelShift + _labelFront;

    private void BuildModel()
    {
        Model?.Destroy();
        Model = new LockerModel(Obj.type, LookOf(Obj), Root);
        Model.Root.AddComponent<MarkerRef>().Id = Obj.id ?? "";
        Model.Root.LocalRotation = _facing;
        Model.Root.ActiveSelf = _bodyShown;
        Model.SetSelected(_selected);
        FindDetails();
    }
}
