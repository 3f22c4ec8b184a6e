/*
 * Checks the draw plan a frame produces, without a GL context: which cameras get a pass, in what
 * order, and which sub-meshes land in its opaque and transparent lists. Tests build cameras with
 * Cam and renderers with Thing in the engine's scene, then call Frame, which runs one whole engine
 * frame and hands back the plan of the headless renderer registered as a layer in the constructor.
 * Things made by Thing share one mesh of two sub-meshes, so a visible one with a material counts
 * as two draws.
 */
using System.Numerics;
using Troveline.Platform.Scene;

namespace Troveline.Platform.Tests.Scene;

public sealed class RenderPlanTests
{
    private readonly Engine _engine = new();
    private readonly HeadlessSceneRenderer _renderer;
    private readonly Mesh _twoParts;

    public RenderPlanTests()
    {
        _renderer = new HeadlessSceneRenderer(_engine.Scene);
        _engine.AddLayer(_renderer);
        _twoParts = new Mesh("two");
        _twoParts.SetPositions([Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One]);
        // Two triangles over the same four vertices, one per sub-mesh, so material choice can be
        // checked for each part.
        _twoParts.SetSubMeshes([0, 1, 2], [1, 3, 2]);
    }

    /// <summary>
    /// The default mask of -1 has all bits set, so such a camera sees all layers.
    /// </summary>
    private Camera Cam(string name, float depth, int mask = -1)
    {
        var c = _engine.Scene.Create(name).AddComponent<Camera>();
        c.Depth = depth;
        c.CullingMask = mask;
        return c;
    }

    /// <summary>
    /// Fewer materials than the mesh's two sub-meshes may be passed; the last one then covers the
    /// remaining parts.
    /// </summary>
    private MeshRenderer Thing(string name, int layer, params Material?[] materials)
    {
        var o = _engine.Scene.Create(name);
        o.Layer = layer;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = _twoParts;
        r.Materials = materials;
        return r;
    }

    /// <summary>
    /// Keeps the engine's order of update, render and end of frame. The null stands where a GL
    /// context would go, since the headless renderer only plans.
    /// </summary>
    private RenderPlan Frame()
    {
        _engine.Update(0, 0.016);
        _engine.Render3D(null, 540, 1170);
        _engine.EndFrame();
        return _renderer.Plan;
    }

    [Fact]
    public void Cameras_draw_in_depth_order_and_see_only_their_layers()
    {
        var overlay = Cam("overlay", depth: 5, mask: 1 << 30);
        // All layers except 30 and 29, which belong to the overlay and preview cameras, so no
        // object is seen twice.
        var main = Cam("main", depth: -1, mask: ~(1 << 30) & ~(1 << 29));
        var preview = Cam("preview", depth: 0, mask: 1 << 29);
        var lit = new Material(Shader.Lit);
        Thing("model", 0, lit);
        Thing("beam", 30, lit);
        Thing("preview-model", 29, lit);

        var plan = Frame();
        // Depths -1, 0 and 5 decide the order; the cameras were created as overlay, main, preview.
        Assert.Equal([main, preview, overlay], plan.Passes.Select(p => p.Camera));
        Assert.Equal(["model", "model"], plan.Passes[0].Opaque.Select(d => d.Renderer.Object.Name));
        Assert.Equal(["preview-model", "preview-model"], plan.Passes[1].Opaque.Select(d => d.Renderer.Object.Name));
        Assert.Equal(["beam", "beam"], plan.Passes[2].Opaque.Select(d => d.Renderer.Object.Name));
        // Three objects, two sub-meshes each, each object seen by one camera: 3 × 2 = 6.
        Assert.Equal(6, plan.DrawCalls);
    }

    [Fact]
    public void Sub_meshes_take_their_own_material_and_the_last_serves_the_rest()
    {
        Cam("main", 0);
        var a = new Material(Shader.Lit, "a");
        var b = new Material(Shader.Lit, "b");
        Thing("both", 0, a, b);
        Thing("one", 0, a);
        var plan = Frame();
        var draws = plan.Passes[0].Opaque;
        Assert.Equal([(0, a), (1, b)], draws.Where(d => d.Renderer.Object.Name == "both").Select(d => (d.SubMesh, d.Material)));
        Assert.Equal([(0, a), (1, a)], draws.Where(d => d.Renderer.Object.Name == "one").Select(d => (d.SubMesh, d.Material)));
        // Sorted by material so state changes stay few.
        Assert.Equal([a, a, a, b], draws.Select(d => d.Material));
    }

    [Fact]
    public void Hidden_things_are_not_drawn()
    {
        var cam = Cam("main", 0);
        var m = new Material(Shader.Lit);
        Thing("off", 0, m).Object.ActiveSelf = false;
        Thing("disabled", 0, m).Enabled = false;
        // The cast makes this an array holding one null material; a bare null would be passed as
        // the array itself.
        Thing("no-material", 0, (Material?)null);
        var child = Thing("child-of-off", 0, m);
        var parent = _engine.Scene.Create("off-parent");
        parent.ActiveSelf = false;
        // The child stays active itself and is hidden only through its inactive parent.
        child.Object.SetParent(parent);
        var deadMesh = Thing("dead-mesh", 0, m);
        deadMesh.Mesh = new Mesh("dead");
        deadMesh.Mesh.Destroy();
        Thing("drawn", 0, m);
        // This camera and the next must add no pass at all: one is disabled, the other draws to a
        // target already released.
        var off = Cam("off-camera", 1);
        off.Enabled = false;
        var released = Cam("released-target", 2);
        released.Target = new RenderTarget(8, 8);
        released.Target.Release();

        var plan = Frame();
        var pass = Assert.Single(plan.Passes);
        Assert.Same(cam, pass.Camera);
        Assert.All(pass.Opaque, d => Assert.Equal("drawn", d.Renderer.Object.Name));
    }

    [Fact]
    public void Blended_unlit_draws_go_last_and_back_to_front()
    {
        var cam = Cam("main", 0);
        var glass = new Material(Shader.Unlit) { AlphaBlend = true, Color = new Rgba(1, 1, 1, 0.5f) };
        var near = Thing("near", 0, glass);
        near.Object.LocalPosition = new Vector3(0, 0, 2);
        var far = Thing("far", 0, glass);
        far.Object.LocalPosition = new Vector3(0, 0, 9);
        Thing("solid", 0, new Material(Shader.Lit));
        var pass = Frame().Passes[0];
        Assert.All(pass.Opaque, d => Assert.Equal("solid", d.Renderer.Object.Name));
        // Blending needs the farther surface drawn first: z = 9 comes before z = 2, although near
        // was created first. Names repeat because of the two sub-meshes.
        Assert.Equal(["far", "far", "near", "near"], pass.Transparent.Select(d => d.Renderer.Object.Name));
    }

    [Fact]
    public void Render_targets_count_their_frames_and_the_screen_size_follows_resizes()
    {
        var cam = Cam("preview", 0);
        cam.Target = new RenderTarget(64, 64);
        Frame();
        Frame();
        // One count for each of the two Frame calls above.
        Assert.Equal(2, cam.Target.FramesRendered);
        _engine.Resize(800, 400, 1);
        Assert.Equal(new Vector2(800, 400), _engine.Scene.ScreenSize);
    }
}
