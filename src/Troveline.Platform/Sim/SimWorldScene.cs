using System.Numerics;
using Troveline.Platform.Scene;

namespace Troveline.Platform.Sim;

/// <summary>The town of a <see cref="SimWorld"/> as a scene of its own (x east, y up, z north, metres from the world's
/// origin), with a sun, a sky dome and one camera: what the phone's camera sees. Built once, in pieces of a few
/// blocks per material, so that what lies outside the camera's view is not drawn.</summary>
public sealed class SimWorldScene
{
    private const float SkyRadius = 900;
    // Two blocks a side: small enough that what lies behind or beside the narrow view is left out, large enough to
    // keep the draws per frame near a hundred.
    private const double ChunkM = 152;

    private readonly Dictionary<(string Material, int X, int Z), SimMeshBuilder> _pieces = [];
    private readonly Dictionary<string, Material> _materials = [];
    private readonly List<(SceneObject Object, Bounds Bounds)> _chunks = [];

    public SimWorldScene(SimWorld world)
    {
        World = world;
        Scene = new SceneWorld(new FrameClock()) { AmbientColor = new Rgba(0.55f, 0.57f, 0.62f) };
        var sun = Scene.Create("sun").AddComponent<DirectionalLight>();
        sun.Intensity = 1.05f;
        sun.Color = new Rgba(1f, 0.97f, 0.9f);
        // Afternoon sun in the south-west, 45° up.
        sun.Object.LookAt(new Vector3(0.5f, -0.7f, 0.5f));
        Build();
        var cam = Scene.Create("phone camera");
        Camera = cam.AddComponent<Camera>();
        Camera.ClearFlags = CameraClear.SolidColor;
        Camera.ClearColor = new Rgba(0.86f, 0.9f, 0.94f);
        Camera.NearClip = 0.1f;
        Camera.FarClip = 1000;
    }

    public SimWorld World { get; }
    public SceneWorld Scene { get; }
    public Camera Camera { get; }

    /// <summary>Pieces of the town drawn in the last frame, of all there are.</summary>
    public int ChunksShown { get; private set; }
    public int ChunkCount => _chunks.Count;

    /// <summary>Puts the camera at a truth pose with the phone camera's vertical field of view, and shows only the
    /// pieces of the town whose bounds reach into its view.</summary>
    public void Aim(SimPose pose, float fieldOfViewDeg, float aspect)
    {
        Camera.FieldOfView = fieldOfViewDeg;
        Camera.Object.LocalPosition = new Vector3((float)pose.East, (float)pose.Up, (float)pose.North);
        Camera.Object.LocalRotation = pose.EunRotation();
        var view = SimFrustum.Of(Camera.ViewMatrix * Camera.ProjectionMatrix(aspect));
        int shown = 0;
        foreach (var (o, bounds) in _chunks)
        {
            bool visible = view.Meets(bounds);
            o.ActiveSelf = visible;
            if (visible) shown++;
        }
        ChunksShown = shown;
    }

    // The builder of one material's piece around a point.
    private SimMeshBuilder At(string material, double east, double north)
    {
        // Floor, not a plain cast: east -10 belongs to cell -1, while a cast would give 0 and make
        // the cell around the origin twice as wide.
        var key = (material, (int)Math.Floor(east / ChunkM), (int)Math.Floor(north / ChunkM));
        if (!_pieces.TryGetValue(key, out var b)) _pieces[key] = b = new SimMeshBuilder();
        return b;
    }

    private void AddPieces()
    {
        foreach (var ((material, x, z), builder) in _pieces.OrderBy(p => p.Key.Material, StringComparer.Ordinal).ThenBy(p => p.Key.X).ThenBy(p => p.Key.Z))
        {
            var o = Add($"{material} {x},{z}", builder, _materials[material]);
            // Pieces stay at the origin, so their meshes' bounds are in world space.
            if (o != null) _chunks.Add((o, o.GetComponent<MeshRenderer>()!.Mesh!.Bounds));
        }
    }

    private static readonly (double R, double G, double B)[] CarPaint = [(0.75, 0.1, 0.1), (0.85, 0.85, 0.87), (0.12, 0.2, 0.45), (0.3, 0.3, 0.32)];

    // Opaque draws follow the materials' creation order, so they are made in the order that lets depth testing skip
    // the most shading: facades and props first (they hide the ground behind them), then the ground from its top
    // layer down (paths over grass over pavement over road), roofs last (seen from the street only from behind).
    private void CreateMaterials()
    {
        for (int i = 0; i < SimTextures.FacadeStyles; i++) _materials["facades " + i] = Lit(SimTextures.Facade(i));
        _materials["crowns"] = Lit(SimTextures.Leaves());
        _materials["trunks"] = Lit(SimTextures.Bark());
        for (int i = 0; i < CarPaint.Length; i++) _materials["cars " + i] = Lit(SimTextures.Plain("car paint " + i, CarPaint[i].R, CarPaint[i].G, CarPaint[i].B));
        _materials["car glass"] = Lit(SimTextures.Plain("car glass", 0.12, 0.14, 0.17));
        _materials["street metal"] = Lit(SimTextures.Plain("dark metal", 0.2, 0.22, 0.23));
        _materials["lamp heads"] = Lit(SimTextures.Plain("lamp", 0.85, 0.85, 0.8));
        _materials["benches"] = Lit(SimTextures.Plain("wood", 0.5, 0.36, 0.22));
        _materials["bins"] = Lit(SimTextures.Plain("bin green", 0.14, 0.3, 0.2));
        _materials["paths"] = Lit(SimTextures.Gravel());
        _materials["grass"] = Lit(SimTextures.Grass());
        _materials["pavements"] = Lit(SimTextures.Pavement());
        _materials["road marks"] = Lit(SimTextures.Plain("white paint", 0.92, 0.92, 0.9));
        _materials["roads"] = Lit(SimTextures.Asphalt());
        _materials["roofs"] = Lit(SimTextures.Roof());
    }

    private void Build()
    {
        CreateMaterials();
        foreach (var b in World.Buildings)
        {
            double e = (b.MinEast + b.MaxEast) / 2, n = (b.MinNorth + b.MaxNorth) / 2;
            At("facades " + b.Style, e, n).Walls(b.MinEast, b.MinNorth, b.MaxEast, b.MaxNorth, 0, (float)b.HeightM, 3.6f, 3.2f);
            At("roofs", e, n).Ground(b.MinEast, b.MinNorth, b.MaxEast, b.MaxNorth, (float)b.HeightM, 6);
        }

        double half = World.HalfExtentM;
        var road = new SimMeshBuilder();
        road.Ground(-half - 400, -half - 400, half + 400, half + 400, 0, 3);
        Add("roads", road, _materials["roads"]);
        BuildGround(half);
        BuildProps();
        AddPieces();

        var sky = new SimMeshBuilder();
        sky.Ellipsoid(Vector3.Zero, new Vector3(SkyRadius, SkyRadius * 0.6f, SkyRadius), 24, 12, inward: true, upperHalfOnly: true);
        // Drawn after everything opaque (as a blended pass, fully opaque), so only the pixels still empty are shaded,
        // and without writing depth: the sky hides nothing.
        var skyMat = new Material(Shader.Unlit, "sky") { BaseTexture = SimTextures.Sky(), AlphaBlend = true };
        Add("sky", sky, skyMat);
    }

    private void BuildGround(double half)
    {
        var lines = World.StreetLines;
        for (int i = 0; i + 1 < lines.Count; i++)
            for (int j = 0; j + 1 < lines.Count; j++)
            {
                double e0 = lines[i] + SimWorld.RoadM / 2, e1 = lines[i + 1] - SimWorld.RoadM / 2;
                double n0 = lines[j] + SimWorld.RoadM / 2, n1 = lines[j + 1] - SimWorld.RoadM / 2;
                double ce = (e0 + e1) / 2, cn = (n0 + n1) / 2;
                // Kerbs stand 12 cm above the road.
                var pavement = At("pavements", ce, cn);
                pavement.Ground(e0, n0, e1, n1, 0.12f, 1.5f);
                pavement.Walls(e0, n0, e1, n1, 0, 0.12f, 1.5f, 1.5f);
                if (SimWorld.InPark(ce, cn))
                {
                    double p = SimWorld.ParkHalfM;
                    At("grass", ce, cn).Ground(-p, -p, p, p, 0.14f, 3);
                    // Highest first, so the crossing's overlaps are shaded once.
                    var gravel = At("paths", ce, cn);
                    gravel.Ground(-8, -8, 8, 8, 0.16f, 2);
                    gravel.Ground(-p, -2, p, 2, 0.155f, 2);
                    gravel.Ground(-2, -p, 2, p, 0.15f, 2);
                }
            }
        // Dashed centre lines, clear of the crossings.
        foreach (double c in lines)
            for (double s = -half; s < half; s += 6)
            {
                bool crossing = false;
                foreach (double o in lines) if (Math.Abs(s + 1.5 - o) < SimWorld.StreetM / 2 + 1) crossing = true;
                if (crossing) continue;
                At("road marks", c, s).Ground(c - 0.07, s, c + 0.07, s + 3, 0.01f, 1);
                At("road marks", s, c).Ground(s, c - 0.07, s + 3, c + 0.07, 0.01f, 1);
            }
    }

    private void BuildProps()
    {
        foreach (var p in World.Props)
        {
            var foot = new Vector3((float)p.East, 0.12f, (float)p.North);
            SimMeshBuilder Piece(string material) => At(material, p.East, p.North);
            switch (p.Kind)
            {
                case SimPropKind.StreetTree or SimPropKind.ParkTree:
                    float size = p.Kind == SimPropKind.ParkTree ? 1.2f + 0.6f * (float)p.Variation : 0.9f + 0.3f * (float)p.Variation;
                    Piece("trunks").Cylinder(foot, 0.18f * size, 2.6f * size, 6);
                    Piece("crowns").Ellipsoid(foot + new Vector3(0, 4.2f * size, 0), new Vector3(2.4f, 2.2f, 2.4f) * size, 8, 6);
                    break;
                case SimPropKind.Lamp:
                    Piece("street metal").Cylinder(foot, 0.07f, 5.2f, 6);
                    Piece("lamp heads").Box(foot + new Vector3(0, 5.2f, 0), new Vector3(0.35f, 0.25f, 0.6f), p.YawDeg);
                    break;
                case SimPropKind.Bench:
                    var wood = Piece("benches");
                    wood.Box(foot + new Vector3(0, 0.42f, 0), new Vector3(1.8f, 0.06f, 0.45f), p.YawDeg + 90);
                    wood.Box(foot + Vector3.Transform(new Vector3(0, 0.5f, -0.22f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)((p.YawDeg + 90) * Math.PI / 180))),
                        new Vector3(1.8f, 0.45f, 0.05f), p.YawDeg + 90);
                    Piece("street metal").Box(foot, new Vector3(1.6f, 0.42f, 0.08f), p.YawDeg + 90);
                    break;
                case SimPropKind.Bin:
                    Piece("bins").Cylinder(foot, 0.28f, 0.9f, 8);
                    break;
                case SimPropKind.Car:
                    var road = foot with { Y = 0 };
                    Piece("cars " + (int)(p.Variation * CarPaint.Length) % CarPaint.Length).Box(road + new Vector3(0, 0.2f, 0), new Vector3(1.8f, 0.75f, 4.3f), p.YawDeg);
                    Piece("car glass").Box(road + new Vector3(0, 0.95f, 0), new Vector3(1.6f, 0.55f, 2.3f), p.YawDeg);
                    break;
            }
        }
    }

    private static Material Lit(Texture texture) => new(Shader.Lit, texture.Name) { BaseTexture = texture, Smoothness = 0.2f };

    private SceneObject? Add(string name, SimMeshBuilder builder, Material material)
    {
        // An empty builder makes no object, and callers that keep the result must check for null.
        if (builder.VertexCount == 0) return null;
        var o = Scene.Create(name);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = builder.Build(name);
        r.Material = material;
        r.CastShadows = false;
        return o;
    }
}
