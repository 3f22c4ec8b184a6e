using System.Globalization;
using System.Numerics;
using Troveline.Platform.Scene;

namespace Troveline.Client.Ar;

/// <summary>The primitive meshes every model is built from: boxes, upright cylinders, half-cylinders along x and
/// domes. Lengths in metres; UVs are metres on the surface so textures tile at a fixed world scale. Each distinct
/// set of dimensions (to the millimetre) is generated once and shared for the whole run: callers must neither
/// change nor destroy the meshes. Frame thread only.</summary>
public static partial class MeshKit
{
    /// <summary>Which box face goes into a second sub-mesh, to carry its own material.</summary>
    public enum Inner
    {
        None = 0,
        Front = 1,
        Top = 2,
    }

    /// <summary>Key to finished mesh; filled lazily, never cleared. A destroyed mesh counts as missing.</summary>
    public static readonly Dictionary<string, Mesh> Cache = new(StringComparer.Ordinal);

    private const float Eps = 0.00001f;

    /// <summary>A w × h × d box centred on the origin.</summary>
    public static Mesh Box(float w, float h, float d, Inner inner = Inner.None)
    {
        var key = Key("box" + inner, w, h, d);
        if (Cached(key) is { } hit) return hit;
        float hw = w / 2, hh = h / 2, hd = d / 2;
        var b = new Builder();
        int front = inner == Inner.Front ? 1 : 0, top = inner == Inner.Top ? 1 : 0;
        FaceXY(b, new(-hw, -hh, hd), new(-hw, hh, hd), new(hw, hh, hd), new(hw, -hh, hd), Vector3.UnitZ, front);
        FaceXY(b, new(hw, -hh, -hd), new(hw, hh, -hd), new(-hw, hh, -hd), new(-hw, -hh, -hd), -Vector3.UnitZ, 0);
        FaceZY(b, new(hw, -hh, hd), new(hw, hh, hd), new(hw, hh, -hd), new(hw, -hh, -hd), Vector3.UnitX);
        FaceZY(b, new(-hw, -hh, -hd), new(-hw, hh, -hd), new(-hw, hh, hd), new(-hw, -hh, hd), -Vector3.UnitX);
        FaceXZ(b, new(-hw, hh, hd), new(-hw, hh, -hd), new(hw, hh, -hd), new(hw, hh, hd), Vector3.UnitY, top);
        FaceXZ(b, new(-hw, -hh, -hd), new(-hw, -hh, hd), new(hw, -hh, hd), new(hw, -hh, -hd), -Vector3.UnitY, 0);
        return Store(key, b.Build(key, inner != Inner.None));
    }

    /// <summary>An upright cylinder of radius r and height h centred on the origin; angle 0 lies on +z.</summary>
    public static Mesh Cylinder(float r, float h, int seg)
    {
        var key = Key("cyl", r, h, seg);
        if (Cached(key) is { } hit) return hit;
        float hh = h / 2;
        var b = new Builder();
        for (int i = 0; i < seg; i++)
        {
            float a0 = (i * MathF.PI + i * MathF.PI) / seg;
            float a1 = ((i + 1) * MathF.PI + (i + 1) * MathF.PI) / seg;
            float x0 = r * MathF.Sin(a0), z0 = r * MathF.Cos(a0), x1 = r * MathF.Sin(a1), z1 = r * MathF.Cos(a1);
            var n = Horizontal(new Vector3((x0 + x1) / 2, 0, (z0 + z1) / 2));
            b.Quad(new(x0, -hh, z0), new(x0, hh, z0), new(x1, hh, z1), new(x1, -hh, z1), n,
                new(a0 * r, -hh), new(a0 * r, hh), new(a1 * r, hh), new(a1 * r, -hh));
            b.Quad(new(0, hh, 0), new(x0, hh, z0), new(x1, hh, z1), new(x1, hh, z1), Vector3.UnitY,
                Vector2.Zero, new(x0, z0), new(x1, z1), new(x1, z1));
            b.Quad(new(0, -hh, 0), new(x1, -hh, z1), new(x0, -hh, z0), new(x0, -hh, z0), -Vector3.UnitY,
                Vector2.Zero, new(x1, z1), new(x0, z0), new(x0, z0));
        }
        FixNormalsSide(b);
        return Store(key, b.Build(key, false));
    }

    /// <summary>Half a cylinder lying along x (a chest lid): axis through the origin, curved side up, flat side in y = 0.</summary>
    public static Mesh HalfCylinderX(float r, float len, int seg)
    {
        var key = Key("hcx", r, len, seg);
        if (Cached(key) is { } hit) return hit;
        float hl = len / 2;
        var b = new Builder();
        for (int i = 0; i < seg; i++)
        {
            float a0 = MathF.PI * i / seg, a1 = MathF.PI * (i + 1) / seg;
            float y0 = r * MathF.Sin(a0), z0 = r * MathF.Cos(a0), y1 = r * MathF.Sin(a1), z1 = r * MathF.Cos(a1);
            int s = b.V.Count;
            b.Quad(new(hl, y0, z0), new(hl, y1, z1), new(-hl, y1, z1), new(-hl, y0, z0),
                Normalized(new Vector3(0, (y0 + y1) / 2, (z0 + z1) / 2)),
                new(hl, a0 * r), new(hl, a1 * r), new(-hl, a1 * r), new(-hl, a0 * r));
            for (int k = s; k < s + 4; k++) b.N[k] = Normalized(new Vector3(0, b.V[k].Y, b.V[k].Z));
            b.Quad(new(hl, 0, 0), new(hl, y1, z1), new(hl, y0, z0), new(hl, y0, z0), Vector3.UnitX,
                Vector2.Zero, new(z1, y1), new(z0, y0), new(z0, y0));
            b.Quad(new(-hl, 0, 0), new(-hl, y0, z0), new(-hl, y1, z1), new(-hl, y1, z1), -Vector3.UnitX,
                Vector2.Zero, new(z0, y0), new(z1, y1), new(z1, y1));
        }
        b.Quad(new(-hl, 0, -r), new(-hl, 0, r), new(hl, 0, r), new(hl, 0, -r), -Vector3.UnitY,
            new(-hl, -r), new(-hl, r), new(hl, r), new(hl, -r));
        return Store(key, b.Build(key, false));
    }

    /// <summary>An upper hemisphere of radius r with its rim in y = 0 and no bottom face.</summary>
    public static Mesh Dome(float r, int seg, int rings)
    {
        var key = Key("dome", r, seg, rings);
        if (Cached(key) is { } hit) return hit;
        var b = new Builder();
        for (int band = 0; band < rings; band++)
        {
            float e0 = band * MathF.PI * 0.5f / rings, e1 = (band + 1) * MathF.PI * 0.5f / rings;
            for (int i = 0; i < seg; i++)
            {
                float az0 = (i * MathF.PI + i * MathF.PI) / seg;
                float az1 = ((i + 1) * MathF.PI + (i + 1) * MathF.PI) / seg;
                Vector3 a = P(r, az0, e0), bb = P(r, az0, e1), c = P(r, az1, e1), d = P(r, az1, e0);
                var n = Normalized(new Vector3((a.X + c.X) / 2, (r * MathF.Sin(e0) + r * MathF.Sin(e1)) / 2, (a.Z + c.Z) / 2));
                int s = b.V.Count;
                b.Quad(a, bb, c, d, n, new(az0 * r, e0 * r), new(az0 * r, e1 * r), new(az1 * r, e1 * r), new(az1 * r, e0 * r));
                for (int k = s; k < s + 4; k++) b.N[k] = Normalized(b.V[k]);
            }
        }
        return Store(key, b.Build(key, false));
    }

    /// <summary>The cache key: kind, then "|" and each value in millimetres (v × 1000 in single precision, rounded half to even).</summary>
    internal static string Key(string kind, params float[] values)
    {
        var sb = new System.Text.StringBuilder(kind);
        foreach (var v in values)
        {
            float mm = v * 1000f;
            sb.Append('|').Append(((long)MathF.Round(mm, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private static Vector3 P(float r, float az, float e) =>
        new(r * MathF.Sin(az) * MathF.Cos(e), r * MathF.Sin(e), r * MathF.Cos(az) * MathF.Cos(e));

    private static Mesh? Cached(string key) => Cache.TryGetValue(key, out var m) && !m.Destroyed ? m : null;

    private static Mesh Store(string key, Mesh mesh)
    {
        Cache[key] = mesh;
        return mesh;
    }

    private static Vector3 Normalized(Vector3 v)
    {
        float len = v.Length();
        return len <= Eps ? Vector3.Zero : v / len;
    }

    private static Vector3 Horizontal(Vector3 v) => Normalized(new Vector3(v.X, 0, v.Z));

    // Side quads (normal mostly horizontal) take each vertex's own radial direction: a smooth round side.
    private static void FixNormalsSide(Builder b)
    {
        for (int q = 0; q + 3 < b.N.Count; q += 4)
        {
            if (MathF.Abs(b.N[q].Y) > 0.5f) continue;
            for (int k = q; k < q + 4; k++) b.N[k] = Horizontal(b.V[k]);
        }
    }

    private static void FaceXY(Builder b, Vector3 a, Vector3 bb, Vector3 c, Vector3 d, Vector3 n, int sub) =>
        b.Quad(a, bb, c, d, n, new(a.X, a.Y), new(bb.X, bb.Y), new(c.X, c.Y), new(d.X, d.Y), sub);

    private static void FaceZY(Builder b, Vector3 a, Vector3 bb, Vector3 c, Vector3 d, Vector3 n) =>
        b.Quad(a, bb, c, d, n, new(a.Z, a.Y), new(bb.Z, bb.Y), new(c.Z, c.Y), new(d.Z, d.Y));

    private static void FaceXZ(Builder b, Vector3 a, Vector3 bb, Vector3 c, Vector3 d, Vector3 n, int sub) =>
        b.Quad(a, bb, c, d, n, new(a.X, a.Z), new(bb.X, bb.Z), new(c.X, c.Z), new(d.X, d.Z), sub);
}
