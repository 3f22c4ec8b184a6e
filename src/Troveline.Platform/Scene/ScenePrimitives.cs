using System.Numerics;

namespace Troveline.Platform.Scene;

/// <summary>The engine's standard primitives: ready-made objects with a shared mesh, a renderer (material left to
/// the caller) and a collider. Sizes are the conventional unit ones.</summary>
public static class ScenePrimitives
{
    private static readonly Dictionary<int, Mesh> _cylinders = [];

    /// <summary>A cylinder 2 m tall with radius 0.5 m centred on its origin (axis along y), 24 sides, with a box
    /// collider around it.</summary>
    public static SceneObject CreateCylinder(SceneWorld world, string name = "Cylinder", SceneObject? parent = null)
    {
        var o = world.Create(name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = CylinderMesh;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 2, 1);
        return o;
    }

    /// <summary>The shared unit cylinder mesh (one sub-mesh: smooth side, flat caps).</summary>
    public static Mesh CylinderMesh => Cylinder(24);

    /// <summary>The unit cylinder with <paramref name="sides"/> sides, shared per count: something a few pixels wide
    /// looks as round with a handful and costs far less to rasterise.</summary>
    public static Mesh Cylinder(int sides)
    {
        if (sides < 3) throw new ArgumentOutOfRangeException(nameof(sides), sides, "A cylinder needs at least 3 sides.");
        lock (_cylinders)
        {
            if (_cylinders.TryGetValue(sides, out var cached) && !cached.Destroyed) return cached;
            const float r = 0.5f, h = 1f;
            var pos = new List<Vector3>();
            var nrm = new List<Vector3>();
            var uv = new List<Vector2>();
            var idx = new List<int>();
            for (int i = 0; i < sides; i++)
            {
                float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
                Vector3 d0 = new(MathF.Sin(a0), 0, MathF.Cos(a0)), d1 = new(MathF.Sin(a1), 0, MathF.Cos(a1));
                int s = pos.Count;
                // Side: corners run so that (b - a) x (c - a) points outwards.
                pos.AddRange([d0 * r + new Vector3(0, -h, 0), d1 * r + new Vector3(0, -h, 0), d1 * r + new Vector3(0, h, 0), d0 * r + new Vector3(0, h, 0)]);
                nrm.AddRange([d0, d1, d1, d0]);
                uv.AddRange([new(i / (float)sides, 0), new((i + 1) / (float)sides, 0), new((i + 1) / (float)sides, 1), new(i / (float)sides, 1)]);
                idx.AddRange([s, s + 1, s + 2, s, s + 2, s + 3]);
                s = pos.Count;
                pos.AddRange([new Vector3(0, h, 0), d0 * r + new Vector3(0, h, 0), d1 * r + new Vector3(0, h, 0)]);
                nrm.AddRange([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
                uv.AddRange([new(0.5f, 0.5f), new(0.5f + d0.X / 2, 0.5f + d0.Z / 2), new(0.5f + d1.X / 2, 0.5f + d1.Z / 2)]);
                idx.AddRange([s, s + 1, s + 2]);
                s = pos.Count;
                pos.AddRange([new Vector3(0, -h, 0), d1 * r + new Vector3(0, -h, 0), d0 * r + new Vector3(0, -h, 0)]);
                nrm.AddRange([-Vector3.UnitY, -Vector3.UnitY, -Vector3.UnitY]);
                uv.AddRange([new(0.5f, 0.5f), new(0.5f + d1.X / 2, 0.5f + d1.Z / 2), new(0.5f + d0.X / 2, 0.5f + d0.Z / 2)]);
                idx.AddRange([s, s + 1, s + 2]);
            }
            var m = new Mesh("Cylinder");
            m.SetPositions(pos.ToArray());
            m.SetNormals(nrm.ToArray());
            m.SetUv0(uv.ToArray());
            m.SetSubMeshes(idx.ToArray());
            m.RecalculateBounds();
            _cylinders[sides] = m;
            return m;
        }
    }
}
