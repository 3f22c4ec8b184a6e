using System.Numerics;

namespace Troveline.Platform.Scene;

/// <summary>The frame's draw lists: every live camera in depth order (lowest first, ties in creation order) with
/// the renderers it sees (active object, enabled renderer, live mesh, layer in the camera's culling mask).
/// Backends build it once per frame with <see cref="Sync"/>, which allocates nothing once the lists have grown.</summary>
public sealed class RenderPlan
{
    private readonly List<CameraPass> _passes = [];
    private readonly List<CameraPass> _pool = [];
    // Cached delegates: sorting a span by a Comparison allocates nothing, unlike sorting by an IComparer.
    private static readonly Comparison<DrawCall> _opaqueOrder = OpaqueOrder;
    private static readonly Comparison<DrawCall> _backToFront = BackToFront;

    public IReadOnlyList<CameraPass> Passes => _passes;

    public int DrawCalls { get; private set; }

    /// <summary>Rebuilds the lists from <paramref name="world"/>; per frame.</summary>
    public void Sync(SceneWorld world)
    {
        foreach (var p in _passes) _pool.Add(p);
        _passes.Clear();
        DrawCalls = 0;
        var cameras = world.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (!cam.IsLive || cam.Target is { Released: true }) continue;
            var pass = Rent();
            pass.Camera = cam;
            Fill(pass, world);
            Insert(pass);
            DrawCalls += pass.DrawCount;
        }
    }

    private CameraPass Rent()
    {
        if (_pool.Count == 0) return new CameraPass();
        var p = _pool[^1];
        _pool.RemoveAt(_pool.Count - 1);
        p.OpaqueList.Clear();
        p.TransparentList.Clear();
        return p;
    }

    // Stable insertion by depth: equal depths keep creation order.
    private void Insert(CameraPass pass)
    {
        int at = _passes.Count;
        while (at > 0 && _passes[at - 1].Camera.Depth > pass.Camera.Depth) at--;
        _passes.Insert(at, pass);
    }

    private static void Fill(CameraPass pass, SceneWorld world)
    {
        var cam = pass.Camera;
        var camPos = cam.Object.WorldPosition;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh == null || mesh.Destroyed || !r.IsLive || !cam.Draws(r.Object.Layer)) continue;
            var m = r.Object.WorldMatrix;
            float dist = Vector3.DistanceSquared(m.Translation, camPos);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                if (mesh.Indices(s).Count == 0) continue;
                var mat = r.MaterialFor(s);
                if (mat == null || mat.Destroyed) continue;
                var call = new DrawCall(r, mesh, s, mat, m, dist);
                if (mat.AlphaBlend && !mat.Shader.IsLit) pass.TransparentList.Add(call); else pass.OpaqueList.Add(call);
            }
        }
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pass.OpaqueList).Sort(_opaqueOrder);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pass.TransparentList).Sort(_backToFront);
    }

    private static int OpaqueOrder(DrawCall a, DrawCall b)
    {
        int c = a.Material.Shader.IsLit.CompareTo(b.Material.Shader.IsLit);
        if (c != 0) return c;
        c = a.Material.Id.CompareTo(b.Material.Id);
        return c != 0 ? c : a.Mesh.Id.CompareTo(b.Mesh.Id);
    }

    private static int BackToFront(DrawCall a, DrawCall b) => b.Distance.CompareTo(a.Distance);
}
