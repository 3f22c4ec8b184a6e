/*
 * Pins down the scene's geometry and bookkeeping: transforms, camera projection, ray casts, object
 * lifetime, colours, meshes and named resources. Most tests build a few objects in a fresh world,
 * act on them and compare against values that can be worked out by hand. The conventions they fix
 * are a left-handed space with y up and +z forward, viewport points from 0 to 1, and screen pixels
 * with y down. Destruction is split in two: objects are marked first and leave the world's lists
 * at EndOfFrame.
 */
using System.Numerics;
using Troveline.Platform.Scene;

namespace Troveline.Platform.Tests.Scene;

public sealed class SceneGeometryTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no objects carry over from one world to
    /// the next. SceneResources is static and has no such reset.
    /// </summary>
    private readonly SceneWorld _world = new Engine().Scene;

    /// <summary>
    /// Compares by distance, since rotations leave rounding errors that exact equality would trip
    /// over.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Children_compose_scale_rotation_and_translation()
    {
        var parent = _world.Create("parent");
        parent.LocalPosition = new Vector3(1, 0, 0);
        parent.LocalRotation = SceneMath.Euler(0, 90, 0); // +z turns to +x
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = _world.Create("child", parent);
        child.LocalPosition = new Vector3(0, 0, 1);
        // Scale, then rotate, then translate: (0, 0, 1) doubles to (0, 0, 2), turns to (2, 0, 0)
        // and moves by (1, 0, 0) to (3, 0, 0).
        Near(new Vector3(3, 0, 0), child.WorldPosition);
        Near(Vector3.UnitX, child.Forward);
        child.WorldPosition = new Vector3(1, 4, 0);
        // The setter runs the chain backwards: (1, 4, 0) less the parent's position is (0, 4, 0),
        // which the turn about y leaves alone and the scale halves to (0, 2, 0).
        Near(new Vector3(0, 2, 0), child.LocalPosition);
        child.WorldRotation = Quaternion.Identity;
        Near(Vector3.UnitZ, child.Forward);
    }

    [Theory]
    [InlineData(90, 0, 0, 0, -1, 0)]   // pitch down
    [InlineData(0, 90, 0, 1, 0, 0)]    // yaw right
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_angles_turn_forward_as_a_left_handed_y_up_scene_expects(float pitch, float yaw, float roll, float x, float y, float z) =>
        Near(new Vector3(x, y, z), SceneMath.Forward(SceneMath.Euler(pitch, yaw, roll)));

    [Fact]
    public void LookAt_points_forward_at_the_target_with_up_kept_up()
    {
        var o = _world.Create("eye");
        o.LocalPosition = new Vector3(0, 2, 5);
        o.LookAt(new Vector3(0, 2, 0));
        Near(-Vector3.UnitZ, o.Forward);
        Near(Vector3.UnitY, o.Up);
        // In a left-handed space, looking along -z with y up puts the right-hand side at -x.
        Near(-Vector3.UnitX, o.Right);
    }

    [Fact]
    public void Camera_projects_and_unprojects_consistently()
    {
        var cam = _world.Create("cam").AddComponent<Camera>();
        cam.FieldOfView = 60;
        _world.ScreenSize = new Vector2(400, 200);
        cam.Object.LocalPosition = new Vector3(0, 1, -4);
        var centre = cam.WorldToViewportPoint(new Vector3(0, 1, 6));
        // X and Y are fractions of the view and Z is the distance along the camera's forward axis:
        // from z = -4 to z = 6 is 10.
        Near(new Vector3(0.5f, 0.5f, 10), centre);
        // A point to the right (+x) and up lands right of and above centre; one behind has negative depth.
        var p = cam.WorldToViewportPoint(new Vector3(1, 2, 0));
        Assert.True(p.X > 0.5f && p.Y > 0.5f);
        Assert.True(cam.WorldToViewportPoint(new Vector3(0, 1, -10)).Z < 0);
        var ray = cam.ViewportPointToRay(new Vector2(p.X, p.Y));
        var toPoint = Vector3.Normalize(new Vector3(1, 2, 0) - ray.Origin);
        // The ray through the projected point must head back to that point; a dot product near 1
        // means the same direction.
        Assert.True(Vector3.Dot(ray.Direction, toPoint) > 0.9999f);
        Assert.Equal(2f, cam.Aspect);
        cam.Target = new RenderTarget(64, 128);
        // With a target set, its size replaces the screen's: 64 / 128 = 0.5, where the screen gave
        // 400 / 200 = 2.
        Assert.Equal(0.5f, cam.Aspect);
    }

    [Fact]
    public void Ray_casts_find_the_nearest_live_collider_on_the_masked_layers()
    {
        // Boxes keep their default size of one unit, so the front face lies 0.5 before the centre:
        // z = 2 is hit at 1.5, z = 5 at 4.5.
        BoxCollider Box(string name, Vector3 at, int layer = 0)
        {
            var o = _world.Create(name);
            o.LocalPosition = at;
            o.Layer = layer;
            return o.AddComponent<BoxCollider>();
        }
        var far = Box("far", new Vector3(0, 0, 10));
        var near = Box("near", new Vector3(0, 0, 5));
        var overlay = Box("overlay", new Vector3(0, 0, 2), layer: 30);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(_world.Raycast(ray, out var hit));
        Assert.Same(overlay, hit.Collider);
        Assert.Equal(1.5f, hit.Distance, 4);
        Assert.True(_world.Raycast(ray, out hit, layerMask: ~(1 << 30)));
        Assert.Same(near, hit.Collider);
        Near(new Vector3(0, 0, 4.5f), hit.Point);
        // The nearest face is 1.5 away, beyond the limit of 1, so nothing is hit.
        Assert.False(_world.Raycast(ray, out _, maxDistance: 1f));

        // Two ways to take a collider out of ray casts, an inactive object and a disabled
        // component; the farthest box is what remains.
        near.Object.ActiveSelf = false;
        overlay.Enabled = false;
        Assert.True(_world.Raycast(ray, out hit));
        Assert.Same(far, hit.Collider);
        Assert.False(_world.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), out _));
    }

    [Fact]
    public void Ray_casts_follow_a_collider_turned_and_scaled_with_its_object()
    {
        var o = _world.Create("board");
        o.LocalPosition = new Vector3(0, 0, 10);
        o.LocalRotation = SceneMath.Euler(0, 90, 0);
        o.LocalScale = new Vector3(1, 1, 4);
        var box = o.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.5f, 0);
        box.Size = new Vector3(0.2f, 1, 1);
        // Turned 90°, its long local z runs along world x: 4 m wide, 0.2 m deep.
        Assert.True(_world.Raycast(new Ray(new Vector3(1.9f, 0.5f, 0), Vector3.UnitZ), out var hit));
        // The depth of 0.2 is centred on z = 10, so the near face is at 10 - 0.1 = 9.9.
        Assert.Equal(9.9f, hit.Distance, 3);
        // The board spans x from -2 to 2 and, through its raised centre, y from 0 to 1; this ray
        // passes beside it at x = 2.1 and the next one above it at y = 1.1.
        Assert.False(_world.Raycast(new Ray(new Vector3(2.1f, 0.5f, 0), Vector3.UnitZ), out _));
        Assert.False(_world.Raycast(new Ray(new Vector3(0, 1.1f, 0), Vector3.UnitZ), out _));
        // From inside the box the hit is at distance 0.
        Assert.True(_world.Raycast(new Ray(new Vector3(0, 0.5f, 10), Vector3.UnitX), out hit));
        Assert.Equal(0f, hit.Distance, 4);
    }

    [Fact]
    public void Destroyed_components_leave_the_world_lists_at_the_end_of_the_frame()
    {
        var o = _world.Create("thing");
        o.AddComponent<BoxCollider>();
        o.AddComponent<MeshRenderer>();
        o.AddComponent<Camera>();
        o.AddComponent<DirectionalLight>();
        Assert.Single(_world.Colliders);
        Assert.NotNull(_world.MainLight);
        o.Destroy();
        // The destroyed light stops being the main light at once, while the lists are checked only
        // after EndOfFrame has removed the components.
        Assert.Null(_world.MainLight);
        _world.EndOfFrame();
        Assert.Empty(_world.Colliders);
        Assert.Empty(_world.Renderers);
        Assert.Empty(_world.Cameras);
        Assert.Empty(_world.Lights);
    }

    [Fact]
    public void Clear_keeps_persistent_roots()
    {
        var sun = _world.Create("Sun");
        sun.Persistent = true;
        _world.Create("model");
        _world.Clear();
        _world.EndOfFrame();
        // The unmarked "model" root is gone after the end of the frame; the persistent one is
        // still the same object.
        Assert.Same(sun, Assert.Single(_world.Roots));
    }

    /// <summary>
    /// Covers six digits with alpha filled in as FF, eight digits with alpha last and in lower
    /// case, and three digits that are each doubled.
    /// </summary>
    [Theory]
    [InlineData("#F4F1EA", 0xF4, 0xF1, 0xEA, 0xFF)]
    [InlineData("#0f6e5780", 0x0F, 0x6E, 0x57, 0x80)]
    [InlineData("#fff", 0xFF, 0xFF, 0xFF, 0xFF)]
    public void Html_colours_parse_each_channel_as_byte_over_255(string text, int r, int g, int b, int a)
    {
        Assert.Equal(new Rgba(r / 255f, g / 255f, b / 255f, a / 255f), Rgba.Html(text));
    }

    [Theory]
    [InlineData("F4F1EA")]
    [InlineData("#12345")]
    [InlineData("#GGGGGG")]
    [InlineData("")]
    public void Bad_html_colours_are_refused(string text)
    {
        Assert.False(Rgba.TryParseHtml(text, out _));
        Assert.Throws<FormatException>(() => Rgba.Html(text));
    }

    [Fact]
    public void Meshes_reject_inconsistent_data()
    {
        var m = new Mesh("bad");
        m.SetPositions([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        // Two indices cannot form a triangle, which is rejected on setting. Index 3 with only
        // three positions passes here and is caught by Validate.
        Assert.Throws<ArgumentException>(() => m.SetSubMeshes([0, 1]));
        m.SetSubMeshes([0, 1, 3]);
        Assert.Throws<InvalidOperationException>(m.Validate);
        m.SetSubMeshes([0, 1, 2]);
        // One normal for three positions: per-vertex data must match the position count, which
        // Validate also checks.
        m.SetNormals([Vector3.UnitZ]);
        Assert.Throws<InvalidOperationException>(m.Validate);
        // A 2 × 2 texture takes four bytes per pixel, 16 in all, so 15 is one short.
        Assert.Throws<ArgumentException>(() => new Texture(2, 2, new byte[15]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTarget(0, 64));
    }

    [Fact]
    public void Resources_load_by_name_and_missing_names_load_null()
    {
        var tex = new Texture(1, 1, [1, 2, 3, 4]);
        SceneResources.Register("Test/Scene/t", tex);
        int made = 0;
        // The factory counts its runs, to show below that it is called on first use and its result
        // kept: two loads give one object.
        SceneResources.Register("Test/Scene/lazy", () => { made++; return new Material(Shader.Unlit); });
        Assert.Same(tex, SceneResources.Load<Texture>("Test/Scene/t"));
        // A name registered with another type loads as null, just like an unknown name, rather
        // than throwing.
        Assert.Null(SceneResources.Load<Material>("Test/Scene/t"));
        Assert.Null(SceneResources.Load<Texture>("Test/Scene/missing"));
        // The name is taken, so TryRegister reports false.
        Assert.False(SceneResources.TryRegister("Test/Scene/t", () => null));
        Assert.Same(SceneResources.Load<Material>("Test/Scene/lazy"), SceneResources.Load<Material>("Test/Scene/lazy"));
        Assert.Equal(1, made);
        Assert.Same(Shader.Lit, Shader.Find("Simple Lit"));
        Assert.Null(Shader.Find("Standard"));
    }

    [Fact]
    public void Standard_cylinder_is_two_metres_tall_faces_out_and_is_hit_by_rays()
    {
        var beam = ScenePrimitives.CreateCylinder(_world, "beam");
        var mesh = beam.GetComponent<MeshRenderer>()!.Mesh!;
        // One unit across and two high, so scaling y by 15 gives a height of 30.
        Assert.Equal(new Vector3(1, 2, 1), mesh.Bounds.Size);
        var idx = mesh.Indices(0);
        for (int k = 0; k < idx.Count; k += 3)
        {
            Vector3 a = mesh.Positions[idx[k]], b = mesh.Positions[idx[k + 1]], c = mesh.Positions[idx[k + 2]];
            // The cross product gives the side the winding faces; it must agree with the summed
            // vertex normals, or culling would hide the outside.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), mesh.Normals[idx[k]] + mesh.Normals[idx[k + 1]] + mesh.Normals[idx[k + 2]]) > 0);
        }
        beam.LocalScale = new Vector3(0.07f, 15, 0.07f);
        Assert.True(_world.Raycast(new Ray(new Vector3(0, 10, -5), Vector3.UnitZ), out var hit));
        // The radius of 0.5 scales to 0.035, so a ray starting 5 away hits at 4.965. Its height of
        // 10 is within the scaled reach of 15 either way.
        Assert.Equal(5 - 0.035f, hit.Distance, 4);
        // Cylinders share one mesh, so changing it through one object would change them all.
        Assert.Same(mesh, ScenePrimitives.CreateCylinder(_world).GetComponent<MeshRenderer>()!.Mesh);
    }

    [Fact]
    public void Screen_pixels_map_to_rays_with_y_down()
    {
        var cam = _world.Create("cam").AddComponent<Camera>();
        _world.ScreenSize = new Vector2(100, 200);
        var centre = cam.ScreenPointToRay(new Vector2(50, 100));
        Near(Vector3.UnitZ, centre.Direction);
        // Pixel row 0 is the top of the screen, so its ray must climb, with y up in the world.
        Assert.True(cam.ScreenPointToRay(new Vector2(50, 0)).Direction.Y > 0);
    }
}
