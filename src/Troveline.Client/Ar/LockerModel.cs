/*
 * Builds a tree of scene objects from a look, entirely within the private constructor that both
 * public ones call. The constructor picks a build method, which sets the dimensions, hangs parts
 * on the root, on pivots or on other parts, and hands moving parts and the glow panel to the
 * LockerDoors component. The collider and the selection ring are sized from the finished
 * dimensions, so they come after the build. From then on LockerDoors poses the moving parts each
 * frame, while this class only switches the selection and destroys the tree.
 */
using System.Numerics;
using Troveline.Platform.Scene;
using Look = Troveline.Client.Ar.LookCatalog.Look;

namespace Troveline.Client.Ar;

/// <summary>The 3D model of one placed thing: a locker in one of seven shapes, or a billboard panel. Metres,
/// origin at the centre of the footprint on y = 0, front towards +z; a left hinge lies at +x (as seen from the
/// front). Built whole in the constructor from shared meshes and materials; the model owns only its scene objects.</summary>
public sealed class LockerModel
{
    /// <summary>
    /// Null for a billboard, while _frame is empty for a locker; SetSelected and Selected tell the
    /// two kinds apart by this.
    /// </summary>
    private readonly SceneObject? _ring;
    private readonly List<MeshRenderer> _frame = [];
    private readonly bool _billboard;

    /// <summary>Builds the model under <paramref name="parent"/> (local position and rotation zero).</summary>
    public LockerModel(string? type, Look? look, SceneObject parent) : this(type, look, parent.World, parent) { }

    /// <summary>Builds the model as a root object of <paramref name="world"/>.</summary>
    public LockerModel(SceneWorld world, string? type, Look? look) : this(type, look, world, null) { }

    private LockerModel(string? type, Look? look, SceneWorld world, SceneObject? parent)
    {
        // Must come before KeyOf and the build methods, which read the look's keys without a null
        // check.
        look ??= Look.DefaultFor(type);
        _billboard = type == "billboard";
        Key = KeyOf(type, look);
        Root = world.Create("model " + Key, parent);
        // Added before the build, because the build methods register hinges, slides and the glow
        // on it. A billboard has the component too, with nothing to move.
        Doors = Root.AddComponent<LockerDoors>();
        if (_billboard) BuildBillboard(look); else BuildLocker(look);
        var collider = Root.AddComponent<BoxCollider>();
        // Reads Height after the build, since some shapes replace it. The 0.3 m minimum thickens
        // flat models: a billboard 0.06 m deep gets a box 0.3 m deep.
        collider.Center = new Vector3(0, Height / 2, 0);
        collider.Size = new Vector3(MathF.Max(Width, 0.3f), MathF.Max(Height, 0.3f), MathF.Max(Depth, 0.3f));
        if (!_billboard)
        {
            // The radius of 0.8 times the longer side clears the corners even of a square
            // footprint, whose half-diagonal is about 0.71 of a side. At half its own thickness
            // above y = 0 the disc rests on the ground.
            _ring = Part("ring", MeshKit.Cylinder(0.8f * MathF.Max(Width, Depth), 0.012f, 28), new Vector3(0, 0.006f, 0), LookMaterials.Selected()).Object;
            _ring.ActiveSelf = false;
        }
    }

    public SceneObject Root { get; }
    public LockerDoors Doors { get; }
    public float Width { get; private set; }
    /// <summary>
    /// The locker's nominal height, or the value a domed or round-lidded shape works out for
    /// itself. Caps are not counted: a classic locker's cap rises 0.03 × scale above it.
    /// </summary>
    public float Height { get; private set; }
    public float Depth { get; private set; }
    public string Key { get; }
    public bool IsBillboard => _billboard;

    /// <summary>Identical keys mean identical models: "billboard|" + size, or the six look keys joined with "|".</summary>
    public static string KeyOf(string? type, Look look) =>
        type == "billboard"
            ? "billboard|" + look.size
            : string.Join("|", look.shape, look.size, look.finish, look.color, look.trim, look.hinge);

    /// <summary>A locker shows its gold ring; a billboard's frame turns gold.</summary>
    public void SetSelected(bool on)
    {
        if (_ring != null) _ring.ActiveSelf = on;
        if (_frame.Count == 0) return;
        // Deselecting restores the same green trim that BuildBillboard gives the frame, so the two
        // must be changed together.
        var m = on ? LookMaterials.Selected() : LookMaterials.Trim("green");
        foreach (var r in _frame) r.Material = m;
    }

    /// <summary>
    /// The ring answers for a locker. For a billboard the first frame bar stands for all four,
    /// which works only while LookMaterials.Selected() gives materials that compare equal from call
    /// to call.
    /// </summary>
    public bool Selected => _ring?.ActiveSelf ?? (_frame.Count > 0 && _frame[0].Material == LookMaterials.Selected());

    public void Destroy()
    {
        if (!Root.Destroyed) Root.Destroy();
    }

    private void BuildBillboard(Look look)
    {
        var (bw, bh) = LookCatalog.BillboardSize(look.size);
        Width = bw;
        Height = bh;
        Depth = 0.06f;
        // Bars are 3 % of the width but at least 4 cm: a 1 m board gets 0.04, a 2 m board 0.06.
        float f = MathF.Max(0.03f * bw, 0.04f);
        Part("board", MeshKit.Box(bw, bh, 0.06f, MeshKit.Inner.Front), new(0, bh / 2, 0), LookMaterials.Trim("black"), LookMaterials.Face());
        var green = LookMaterials.Trim("green");
        // The bars are centred on the board's edges, so half of each lies outside Width and
        // Height, and the bottom one reaches f / 2 below y = 0. The extra f in length closes the
        // corners.
        _frame.Add(Part("frame-top", MeshKit.Box(bw + f, f, 0.08f), new(0, bh, 0), green));
        _frame.Add(Part("frame-bottom", MeshKit.Box(bw + f, f, 0.08f), new(0, 0, 0), green));
        _frame.Add(Part("frame-left", MeshKit.Box(f, bh, 0.08f), new(-bw / 2, bh / 2, 0), green));
        _frame.Add(Part("frame-right", MeshKit.Box(f, bh, 0.08f), new(bw / 2, bh / 2, 0), green));
    }

    private void BuildLocker(Look look)
    {
        float s = LookCatalog.SizeScale(look.size);
        var (bw, bh, bd) = LookCatalog.BaseSize(look.shape);
        float W = s * bw, H = s * bh, D = s * bd;
        Width = W;
        Height = H;
        Depth = D;
        var B = LookMaterials.Body(look);
        var T = LookMaterials.Trim(look.trim);
        var I = LookMaterials.Inside();
        float t = 0.025f * s;
        // Puts the hinge at +x for 1 and at -x for -1; any value but "right" counts as left. Only
        // the classic locker and the safe use it.
        float sigma = look.hinge == "right" ? -1 : 1;
        switch (look.shape)
        {
            case "locker": ClassicLocker(W, H, D, s, t, sigma, B, T, I); break;
            case "cabinet": Cabinet(W, H, D, s, t, B, T, I); break;
            case "chest": Chest(W, H, D, s, B, T, I); break;
            case "safe": Safe(W, H, D, s, sigma, B, T, I); break;
            case "postbox": Postbox(W, H, s, B, T, I); break;
            case "pod": Pod(W, H, s, t, B, T, I); break;
            // An unknown shape is built as a crate, at whatever base size the catalog gave for it.
            default: Crate(W, H, D, s, B, T, I); break;
        }
    }

    private void ClassicLocker(float W, float H, float D, float s, float t, float sigma, Material B, Material T, Material I)
    {
        Part("body", MeshKit.Box(W, H, D, MeshKit.Inner.Front), new(0, H / 2, 0), B, I);
        Part("cap", MeshKit.Box(1.04f * W, 0.03f * s, 1.04f * D), new(0, H + 0.015f * s, 0), T);
        Glow(new(0, H / 2, D / 2 + 0.002f), 0.9f * W, 0.9f * H, false);
        var hinge = Pivot(Root, "hinge", new(sigma * W / 2, H / 2, D / 2 + t / 2));
        // The door is 0.96 W wide and shifted by half of that, so its edge lies on the pivot's
        // axis and it swings instead of spinning about its middle. Handle and vents hang on the
        // door and follow it.
        var door = Part(hinge, "door", MeshKit.Box(0.96f * W, 0.96f * H, t), new(-sigma * 0.48f * W, 0, 0), B).Object;
        for (int i = 0; i < 3; i++)
            Part(door, "vent", MeshKit.Box(W / 2, 0.014f * s, 0.4f * t), new(0, 0.3f * H + 0.035f * s * i, t / 2), I);
        Part(door, "handle", MeshKit.Box(t, 0.13f * s, 0.03f * s), new(-sigma * 0.36f * W, 0, 0.015f * s + t / 2), T);
        // Sigma mirrors the angle along with the door's offset, so either hinge side swings
        // towards +z.
        Doors.AddHinge(hinge, Vector3.UnitY, sigma * 100);
    }

    private void Cabinet(float W, float H, float D, float s, float t, Material B, Material T, Material I)
    {
        float L = 0.06f * s, Hb = H - L, yb = L + Hb / 2;
        foreach (var (kx, kz) in Corners)
            Part("leg", MeshKit.Box(0.05f * s, L, 0.05f * s), new(kx * (W / 2 - 0.04f * s), L / 2, kz * (D / 2 - 0.04f * s)), T);
        Part("body", MeshKit.Box(W, Hb, D, MeshKit.Inner.Front), new(0, yb, 0), B, I);
        Part("cap", MeshKit.Box(1.03f * W, 0.03f * s, 1.05f * D), new(0, H + 0.015f * s, 0), T);
        Glow(new(0, yb, D / 2 + 0.002f), 0.92f * W, 0.9f * Hb, false);
        foreach (var k in new[] { -1f, 1f })
        {
            var hinge = Pivot(Root, "hinge", new(k * W / 2, yb, D / 2 + t / 2));
            // Each leaf covers 0.005 W to 0.485 W from its hinge, which leaves a gap of 0.03 W
            // between the closed leaves.
            var door = Part(hinge, "door", MeshKit.Box(0.48f * W, 0.96f * Hb, t), new(-k * 0.245f * W, 0, 0), B).Object;
            Part(door, "handle", MeshKit.Box(0.022f * s, 0.16f * s, 0.03f * s), new(-k * 0.2f * W, 0, 0.015f * s + t / 2), T);
            Doors.AddHinge(hinge, Vector3.UnitY, k * 105);
        }
    }

    private void Chest(float W, float H, float D, float s, Material B, Material T, Material I)
    {
        // The lid is a half cylinder of radius D / 2, so the base gets the rest, but at least 40 %
        // of H. With H 0.6 and D 0.5 the base is 0.35 and the total stays 0.6; with H 0.4 and D
        // 0.6 the base is 0.16 and Height grows to 0.46.
        float v = MathF.Max(H - D / 2, 0.4f * H);
        Height = D / 2 + v;
        Part("base", MeshKit.Box(W, v, D, MeshKit.Inner.Top), new(0, v / 2, 0), B, I);
        Glow(new(0, v + 0.002f, 0), 0.92f * W, 0.9f * D, true);
        var lidHinge = Pivot(Root, "lid-hinge", new(0, v, -D / 2));
        var lid = Part(lidHinge, "lid", MeshKit.HalfCylinderX(D / 2, W, 14), new(0, 0, D / 2), B).Object;
        foreach (var f in new[] { -0.32f, 0.32f })
        {
            Part("band", MeshKit.Box(0.045f * s, 1.01f * v, 1.025f * D), new(f * W, v / 2, 0), T);
            Part(lid, "band", MeshKit.HalfCylinderX(1.03f * D / 2, 0.045f * s, 14), new(f * W, 0, 0), T);
        }
        Part("lock", MeshKit.Box(0.09f * s, 0.11f * s, 0.02f * s), new(0, v - 0.07f * s, D / 2 + 0.01f * s), T);
        // The axis runs along the back edge with the lid reaching forward from it, so a negative
        // turn about +x lifts the front.
        Doors.AddHinge(lidHinge, Vector3.UnitX, -110);
    }

    private void Safe(float W, float H, float D, float s, float sigma, Material B, Material T, Material I)
    {
        Part("body", MeshKit.Box(W, H, D, MeshKit.Inner.Front), new(0, H / 2, 0), B, I);
        Glow(new(0, H / 2, D / 2 + 0.002f), 0.8f * W, 0.8f * H, false);
        var hinge = Pivot(Root, "hinge", new(sigma * 0.43f * W, H / 2, D / 2 + 0.03f * s));
        var door = Part(hinge, "door", MeshKit.Box(0.84f * W, 0.84f * H, 0.06f * s), new(-sigma * 0.42f * W, 0, 0), B).Object;
        var dial = Part(door, "dial", MeshKit.Cylinder(0.065f * s, 0.03f * s, 28), new(0, 0.08f * H, 0.045f * s), T).Object;
        // Tips the cylinder's axis from y to z, so the dial's round face looks forward.
        dial.LocalRotation = SceneMath.Euler(90, 0, 0);
        Part(door, "bar", MeshKit.Box(0.18f * s, 0.022f * s, 0.03f * s), new(0, -0.16f * H, 0.045f * s), T);
        Part(door, "bar", MeshKit.Box(0.022f * s, 0.18f * s, 0.03f * s), new(0, -0.16f * H, 0.045f * s), T);
        // The pins hang on the root, not on the door, so they stay put when it swings.
        foreach (var f in new[] { 0.3f, -0.3f })
            Part("hinge-pin", MeshKit.Box(0.03f * s, 0.09f * s, 0.03f * s), new(sigma * 0.44f * W, H / 2 + f * H, D / 2 + 0.06f * s), T);
        Doors.AddHinge(hinge, Vector3.UnitY, sigma * 95);
    }

    private void Postbox(float W, float H, float s, Material B, Material T, Material I)
    {
        // Plinth, cylinder and dome stack up to H unless the cylinder would fall below H / 2; then
        // the model grows taller. Height is therefore taken from the stack.
        float r = W / 2, p = 0.05f * s, c = MathF.Max(H - p - r, H / 2), y1 = p + c;
        Height = y1 + r;
        float fw = 1.05f * r, fh = 0.36f * c, y0 = p + 0.18f * c, ym = y0 + fh / 2;
        Part("plinth", MeshKit.Cylinder(1.12f * r, p, 28), new(0, p / 2, 0), T);
        Part("body", MeshKit.Cylinder(r, c, 28), new(0, p + c / 2, 0), B);
        Part("rim", MeshKit.Cylinder(1.07f * r, 0.045f * s, 28), new(0, y1, 0), T);
        Part("dome", MeshKit.Dome(r, 28, 8), new(0, y1, 0), B);
        Part("slot", MeshKit.Box(0.85f * r, 0.03f * s, 0.03f * s), new(0, p + 0.86f * c, r - 0.005f), I);
        // Opening, glow and flap lie one before the other: the opening ends at r + 0.004, the glow
        // fills r + 0.0045 to r + 0.0065, and the flap starts at r + 0.008. Keep these gaps, or
        // faces coincide and flicker.
        Part("opening", MeshKit.Box(0.92f * fw, 0.92f * fh, 0.004f), new(0, ym, r + 0.002f), I);
        Glow(new(0, ym, r + 0.0055f), 0.8f * fw, 0.8f * fh, false);
        var hinge = Pivot(Root, "flap-hinge", new(0, y0, r + 0.008f + 0.01f * s));
        var flap = Part(hinge, "flap", MeshKit.Box(fw, fh, 0.02f * s), new(0, fh / 2, 0), B).Object;
        Part(flap, "handle", MeshKit.Box(0.1f * s, 0.022f * s, 0.03f * s), new(0, 0.38f * fh, 0.02f * s), T);
        // The axis is at the flap's lower edge, so a positive turn about +x tips its top forward
        // and down.
        Doors.AddHinge(hinge, Vector3.UnitX, 95);
    }

    private void Pod(float W, float H, float s, float t, Material B, Material T, Material I)
    {
        float r = W / 2, p = 0.05f * s, c = MathF.Max(H - p - r, H / 2), y1 = p + c;
        Height = y1 + r;
        float dw = 1.1f * r, dh = 0.74f * c, ym = p + 0.08f * c + dh / 2;
        Part("base", MeshKit.Cylinder(1.06f * r, p, 28), new(0, p / 2, 0), T);
        Part("body", MeshKit.Cylinder(r, c, 28), new(0, p + c / 2, 0), B);
        Part("dome", MeshKit.Dome(r, 28, 8), new(0, y1, 0), B);
        Part("band", MeshKit.Cylinder(1.03f * r, 0.035f * s, 28), new(0, p + 0.92f * c, 0), T);
        Part("visor", MeshKit.Box(dw, 0.07f * s, 0.02f * s), new(0, y1 + 0.35f * r, 0.9f * r), I);
        Part("opening", MeshKit.Box(0.95f * dw, 0.95f * dh, 0.004f), new(0, ym, r + 0.002f), I);
        Glow(new(0, ym, r + 0.0055f), 0.85f * dw, 0.85f * dh, false);
        var door = Part("door", MeshKit.Box(dw, dh, t), new(0, ym, r + 0.008f + 0.0125f * s), B).Object;
        Part(door, "grip", MeshKit.Box(0.02f * s, 0.18f * s, 0.03f * s), new(-0.38f * dw, 0, 0.02f * s), T);
        // AddSlide takes the door's present position as closed, so the door must be placed first.
        // Moved by 1.02 dw, its near edge stands at 0.52 dw, past the opening's edge at 0.475 dw.
        Doors.AddSlide(door, new Vector3(1.02f * dw, 0, 0.02f * s));
    }

    private void Crate(float W, float H, float D, float s, Material B, Material T, Material I)
    {
        // Leaves room for the lid's thickness, so the closed lid ends exactly at H.
        float Hb = H - 0.04f * s, c = 0.05f * s;
        Part("body", MeshKit.Box(W, Hb, D, MeshKit.Inner.Top), new(0, Hb / 2, 0), B, I);
        Glow(new(0, Hb + 0.002f, 0), 0.9f * W, 0.9f * D, true);
        foreach (var (kx, kz) in Corners)
            Part("post", MeshKit.Box(c, Hb, c), new(kx * (W / 2 - c / 2 + 0.006f), Hb / 2, kz * (D / 2 - c / 2 + 0.006f)), T);
        foreach (var k in new[] { -1f, 1f })
            Part("brace", MeshKit.Box(W, c, 0.014f * s), new(0, Hb / 2, k * (D / 2 + 0.007f * s)), T);
        // Half the lid's depth of 1.03 D, so the lid's back edge lies on the axis and it overhangs
        // the body evenly.
        var lidHinge = Pivot(Root, "lid-hinge", new(0, Hb, -0.515f * D));
        Part(lidHinge, "lid", MeshKit.Box(1.03f * W, 0.04f * s, 1.03f * D), new(0, 0.02f * s, 0.515f * D), B);
        Doors.AddHinge(lidHinge, Vector3.UnitX, -105);
    }

    /// <summary>
    /// Signs of x and z, multiplied by each shape's own half extents.
    /// </summary>
    private static readonly (float, float)[] Corners = [(-1, -1), (1, -1), (-1, 1), (1, 1)];

    /// <summary>
    /// Call once per model: LockerDoors keeps a single glow panel, so a second would replace the
    /// first and no longer be switched. With flat set the panel lies level, for openings on top,
    /// and h runs along z.
    /// </summary>
    private void Glow(Vector3 position, float w, float h, bool flat)
    {
        var mesh = flat ? MeshKit.Box(w, 0.002f, h) : MeshKit.Box(w, h, 0.002f);
        Doors.SetGlow(Part("glow", mesh, position, LookMaterials.Glow()));
    }

    private MeshRenderer Part(string name, Mesh mesh, Vector3 position, params Material[] materials) =>
        Part(Root, name, mesh, position, materials);

    /// <summary>A named part under <paramref name="parent"/>: a shared mesh with one shared material per sub-mesh, no shadows.</summary>
    public static MeshRenderer Part(SceneObject parent, string name, Mesh mesh, Vector3 position, params Material[] materials)
    {
        var o = parent.World.Create(name, parent);
        // Relative to the parent, so a part on a door or pivot gives its offset from there.
        o.LocalPosition = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Materials = materials;
        r.CastShadows = false;
        r.ReceiveShadows = false;
        return r;
    }

    /// <summary>An empty named object: the axis of a hinge.</summary>
    public static SceneObject Pivot(SceneObject parent, string name, Vector3 position)
    {
        // LockerDoors overwrites a pivot's local rotation, so a resting tilt set here would be
        // lost; the closed pose is always no rotation.
        var o = parent.World.Create(name, parent);
        o.LocalPosition = position;
        return o;
    }
}
