using System.Numerics;
using Troveline.Platform.Scene;

namespace Troveline.Platform.Sim;

/// <summary>The town of a <see cref="SimWorld"/> as a scene of its own (x east, y up, z north, metres from the world's
/// origin), with a sun, a sky dome and one camera: what the phone's camera sees. One draw per material; built once.</summary>
public sealed class SimWorldScene
{
    private const float SkyRadius = 900;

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

    /// <summary>Puts the camera at a truth pose with the phone camera's vertical field of view.</summary>
    public void Aim(SimPose pose, float fieldOfViewDeg)
    {
        Camera.FieldOfView = fieldOfViewDeg;
        Camera.Object.LocalPosition = new Vector3((float)pose.East, (float)pose.Up, (float)pose.North);
        Camera.Object.LocalRotation = pose.EunRotation();
    }

    private void Build()
    {
        var facades = new SimMeshBuilder[SimTextures.FacadeStyles];
        for (int i = 0; i < facades.Length; i++) facades[i] = new SimMeshBuilder();
        var roofs = new SimMeshBuilder();
        foreach (var b in World.Buildings)
        {
            facades[b.Style].Walls(b.MinEast, b.MinNorth, b.MaxEast, b.MaxNorth, 0, (float)b.HeightM, 3.6f, 3.2f);
            roofs.Ground(b.MinEast, b.MinNorth, b.MaxEast, b.MaxNorth, (float)b.HeightM, 6);
        }
        for (int i = 0; i < facades.Length; i++) Add("facades " + i, facades[i], Lit(SimTextures.Facade(i)));
        Add("roofs", roofs, Lit(SimTextures.Roof()));

        double half = World.HalfExtentM;
        var road = new SimMeshBuilder();
        road.Ground(-half - 400, -half - 400, half + 400, half + 400, 0, 3);
        Add("roads", road, Lit(SimTextures.Asphalt()));
        BuildGround(half);
        BuildProps();

        var sky = new SimMeshBuilder();
        sky.Ellipsoid(Vector3.Zero, new Vector3(SkyRadius, SkyRadius * 0.6f, SkyRadius), 24, 12, inward: true, upperHalfOnly: true);
        var skyMat = new Material(Shader.Unlit, "sky") { BaseTexture = SimTextures.Sky() };
        Add("sky", sky, skyMat);
    }

    private void BuildGround(double half)
    {
        var pavement = new SimMeshBuilder();
        var grass = new SimMeshBuilder();
        var gravel = new SimMeshBuilder();
        var marks = new SimMeshBuilder();
        var lines = World.StreetLines;
        for (int i = 0; i + 1 < lines.Count; i++)
            for (int j = 0; j + 1 < lines.Count; j++)
            {
                double e0 = lines[i] + SimWorld.RoadM / 2, e1 = lines[i + 1] - SimWorld.RoadM / 2;
                double n0 = lines[j] + SimWorld.RoadM / 2, n1 = lines[j + 1] - SimWorld.RoadM / 2;
                // Kerbs stand 12 cm above the road.
                pavement.Ground(e0, n0, e1, n1, 0.12f, 1.5f);
                pavement.Walls(e0, n0, e1, n1, 0, 0.12f, 1.5f, 1.5f);
                if (SimWorld.InPark((e0 + e1) / 2, (n0 + n1) / 2))
                {
                    double p = SimWorld.ParkHalfM;
                    grass.Ground(-p, -p, p, p, 0.14f, 3);
                    gravel.Ground(-2, -p, 2, p, 0.15f, 2);
                    gravel.Ground(-p, -2, p, 2, 0.155f, 2);
                    gravel.Ground(-8, -8, 8, 8, 0.16f, 2);
                }
            }
        // Dashed centre lines, clear of the crossings.
        foreach (double c in lines)
            for (double s = -half; s < half; s += 6)
            {
                bool crossing = false;
                foreach (double o in lines) if (Math.Abs(s + 1.5 - o) < SimWorld.StreetM / 2 + 1) crossing = true;
                if (crossing) continue;
                marks.Ground(c - 0.07, s, c + 0.07, s + 3, 0.01f, 1);
                marks.Ground(s, c - 0.07, s + 3, c + 0.07, 0.01f, 1);
            }
        Add("pavements", pavement, Lit(SimTextures.Pavement()));
        Add("grass", grass, Lit(SimTextures.Grass()));
        Add("paths", gravel, Lit(SimTextures.Gravel()));
        Add("road marks", marks, Lit(SimTextures.Plain("white paint", 0.92, 0.92, 0.9)));
    }

    private void BuildProps()
    {
        var trunks = new SimMeshBuilder();
        var crowns = new SimMeshBuilder();
        var metal = new SimMeshBuilder();
        var lights = new SimMeshBuilder();
        var wood = new SimMeshBuilder();
        var bins = new SimMeshBuilder();
        var glass = new SimMeshBuilder();
        var cars = new SimMeshBuilder[4];
        for (int i = 0; i < cars.Length; i++) cars[i] = new SimMeshBuilder();
        foreach (var p in World.Props)
        {
            var foot = new Vector3((float)p.East, 0.12f, (float)p.North);
            switch (p.Kind)
            {
                case SimPropKind.StreetTree or SimPropKind.ParkTree:
                    float size = p.Kind == SimPropKind.ParkTree ? 1.2f + 0.6f * (float)p.Variation : 0.9f + 0.3f * (float)p.Variation;
                    trunks.Cylinder(foot, 0.18f * size, 2.6f * size, 6);
                    crowns.Ellipsoid(foot + new Vector3(0, 4.2f * size, 0), new Vector3(2.4f, 2.2f, 2.4f) * size, 8, 6);
                    break;
                case SimPropKind.Lamp:
                    metal.Cylinder(foot, 0.07f, 5.2f, 6);
                    lights.Box(foot + new Vector3(0, 5.2f, 0), new Vector3(0.35f, 0.25f, 0.6f), p.YawDeg);
                    break;
                case SimPropKind.Bench:
                    wood.Box(foot + new Vector3(0, 0.42f, 0), new Vector3(1.8f, 0.06f, 0.45f), p.YawDeg + 90);
                    wood.Box(foot + Vector3.Transform(new Vector3(0, 0.5f, -0.22f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)((p.YawDeg + 90) * Math.PI / 180))),
                        new Vector3(1.8f, 0.45f, 0.05f), p.YawDeg + 90);
                    metal.Box(foot, new Vector3(1.6f, 0.42f, 0.08f), p.YawDeg + 90);
                    break;
                case SimPropKind.Bin:
                    bins.Cylinder(foot, 0.28f, 0.9f, 8);
                    break;
                case SimPropKind.Car:
                    var road = foot with { Y = 0 };
                    var body = cars[(int)(p.Variation * cars.Length) % cars.Length];
                    body.Box(road + new Vector3(0, 0.2f, 0), new Vector3(1.8f, 0.75f, 4.3f), p.YawDeg);
                    glass.Box(road + new Vector3(0, 0.95f, 0), new Vector3(1.6f, 0.55f, 2.3f), p.YawDeg);
                    break;
            }
        }
        Add("trunks", trunks, Lit(SimTextures.Bark()));
        Add("crowns", crowns, Lit(SimTextures.Leaves()));
        Add("street metal", metal, Lit(SimTextures.Plain("dark metal", 0.2, 0.22, 0.23)));
        Add("lamp heads", lights, Lit(SimTextures.Plain("lamp", 0.85, 0.85, 0.8)));
        Add("benches", wood, Lit(SimTextures.Plain("wood", 0.5, 0.36, 0.22)));
        Add("bins", bins, Lit(SimTextures.Plain("bin green", 0.14, 0.3, 0.2)));
        Add("car glass", glass, Lit(SimTextures.Plain("car glass", 0.12, 0.14, 0.17)));
        (double, double, double)[] paint = [(0.75, 0.1, 0.1), (0.85, 0.85, 0.87), (0.12, 0.2, 0.45), (0.3, 0.3, 0.32)];
        for (int i = 0; i < cars.Length; i++) Add("cars " + i, cars[i], Lit(SimTextures.Plain("car paint " + i, paint[i].Item1, paint[i].Item2, paint[i].Item3)));
    }

    private static Material Lit(Texture texture) => new(Shader.Lit, texture.Name) { BaseTexture = texture, Smoothness = 0.2f };

    private void Add(string name, SimMeshBuilder builder, Material material)
    {
        if (builder.VertexCount == 0) return;
        var o = Scene.Create(name);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = builder.Build(name);
        r.Material = material;
        r.CastShadows = false;
    }
}
