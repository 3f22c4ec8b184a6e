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

    /// <summary>The smallest part of the view's height a label may take, however far its thing is.</summary>
    public const float MinLabelViewFraction = 0.06f;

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

    /// <summary>Raises the label above its place by this many metres (the finder stacks labels that would overlap).</summary>
    public void SetLabelLift(float metres)
    {
        if (metres == _labelLift) return;
        _labelLift = metres;
        PlaceLabel();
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

        float t = Math.Clamp(c * 0.004f, 0.05f, 1.2f);
        var beam = _beam.Object;
        beam.LocalScale = new Vector3(t, 15, t);
        beam.LocalPosition = new Vector3(0, Model.Height + 0.1f + 15, 0);

        _labelScale = MathF.Max(Math.Clamp(c, 2, 150) * 0.0005f, MinLabelScale(cam, c));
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

        var labelPos = _labelObj.WorldPosition;
        _labelObj.LocalRotation = SceneMath.LookRotation(labelPos - camPos, Vector3.UnitY);
        var text = Obj.name + "\n" + distanceText;
        if (text != _text.Text)
        {
            _text.Text = text;
            _label.Invalidate();
        }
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

    // Keeps a far label at least a fixed share of the view's height, so it stays readable.
    private static float MinLabelScale(Camera cam, float distance)
    {
        float viewHeight = 2 * distance * MathF.Tan(cam.FieldOfView * SceneMath.Deg2Rad / 2);
        return MinLabelViewFraction * viewHeight / LabelHeight;
    }

    // Its lower edge 0.25 m above the model, plus any lift.
    private void PlaceLabel() =>
        _labelObj.LocalPosition = new Vector3(0, _labelScale * LabelHeight / 2 + Model.Height + 0.25f + _labelLift, 0);

    private void BuildModel()
    {
        Model?.Destroy();
        Model = new LockerModel(Obj.type, LookOf(Obj), Root);
        Model.Root.AddComponent<MarkerRef>().Id = Obj.id ?? "";
        Model.Root.LocalRotation = _facing;
        Model.SetSelected(_selected);
    }
}
