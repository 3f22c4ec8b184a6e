using System.Numerics;
using Troveline.Platform.Scene;

namespace Troveline.Platform.Sim;

/// <summary>Collects the triangles of many small things into one mesh (one draw per material). Scene space: x east,
/// y up, z north. Every quad and triangle is wound so that its front faces the side its normal points to.</summary>
internal sealed class SimMeshBuilder
{
    private readonly List<Vector3> _pos = [];
    private readonly List<Vector3> _nrm = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<int> _idx = [];

    public int VertexCount => _pos.Count;

    /// <summary>A flat quad with corners in order around it and the given outward normal.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD)
    {
        int s = _pos.Count;
        _pos.AddRange([a, b, c, d]);
        _nrm.AddRange([normal, normal, normal, normal]);
        _uv.AddRange([uvA, uvB, uvC, uvD]);
        // The renderer's front faces are those where (b - a) x (c - a) points outwards.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) >= 0) _idx.AddRange([s, s + 1, s + 2, s, s + 2, s + 3]);
        else _idx.AddRange([s, s + 2, s + 1, s, s + 3, s + 2]);
    }

    /// <summary>A horizontal rectangle at height <paramref name="y"/>, facing up, its texture repeating every
    /// <paramref name="tileM"/> metres in world coordinates (so neighbouring pieces line up).</summary>
    public void Ground(double minX, double minZ, double maxX, double maxZ, float y, float tileM)
    {
        float x0 = (float)minX, z0 = (float)minZ, x1 = (float)maxX, z1 = (float)maxZ;
        Quad(new(x0, y, z0), new(x0, y, z1), new(x1, y, z1), new(x1, y, z0), Vector3.UnitY,
            new(x0 / tileM, z0 / tileM), new(x0 / tileM, z1 / tileM), new(x1 / tileM, z1 / tileM), new(x1 / tileM, z0 / tileM));
    }

    /// <summary>An axis-aligned box's four walls (u along the wall in <paramref name="uM"/> metres, v up in
    /// <paramref name="vM"/> metres) and, when asked, its top.</summary>
    public void Walls(double minX, double minZ, double maxX, double maxZ, float y0, float y1, float uM, float vM, bool top = false)
    {
        float x0 = (float)minX, z0 = (float)minZ, x1 = (float)maxX, z1 = (float)maxZ;
        float v0 = y0 / vM, v1 = y1 / vM;
        Wall(new(x0, 0, z0), new(x1, 0, z0), -Vector3.UnitZ);
        Wall(new(x1, 0, z0), new(x1, 0, z1), Vector3.UnitX);
        Wall(new(x1, 0, z1), new(x0, 0, z1), Vector3.UnitZ);
        Wall(new(x0, 0, z1), new(x0, 0, z0), -Vector3.UnitX);
        if (top) Ground(minX, minZ, maxX, maxZ, y1, Math.Max(uM, 1));

        void Wall(Vector3 start, Vector3 end, Vector3 n)
        {
            float len = Vector3.Distance(start, end) / uM;
            // Facades start on a whole bay at their left corner, so windows never straddle a corner.
            Quad(start with { Y = y0 }, start with { Y = y1 }, end with { Y = y1 }, end with { Y = y0 }, n,
                new(0, v0), new(0, v1), new(len, v1), new(len, v0));
        }
    }

    /// <summary>A box of <paramref name="size"/> (x across, y up, z along) standing on <paramref name="foot"/>,
    /// turned by <paramref name="yawDeg"/> clockwise from north; textured 0..1 per face.</summary>
    public void Box(Vector3 foot, Vector3 size, double yawDeg)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(yawDeg * Math.PI / 180));
        var h = size / 2;
        Vector3 P(float x, float y, float z) => foot + Vector3.Transform(new Vector3(x, y + h.Y, z), rot);
        Vector3 N(Vector3 n) => Vector3.Transform(n, rot);
        Vector2 a = new(0, 0), b = new(0, 1), c = new(1, 1), d = new(1, 0);
        Quad(P(-h.X, -h.Y, -h.Z), P(-h.X, h.Y, -h.Z), P(h.X, h.Y, -h.Z), P(h.X, -h.Y, -h.Z), N(-Vector3.UnitZ), a, b, c, d);
        Quad(P(h.X, -h.Y, h.Z), P(h.X, h.Y, h.Z), P(-h.X, h.Y, h.Z), P(-h.X, -h.Y, h.Z), N(Vector3.UnitZ), a, b, c, d);
        Quad(P(h.X, -h.Y, -h.Z), P(h.X, h.Y, -h.Z), P(h.X, h.Y, h.Z), P(h.X, -h.Y, h.Z), N(Vector3.UnitX), a, b, c, d);
        Quad(P(-h.X, -h.Y, h.Z), P(-h.X, h.Y, h.Z), P(-h.X, h.Y, -h.Z), P(-h.X, -h.Y, -h.Z), N(-Vector3.UnitX), a, b, c, d);
        Quad(P(-h.X, h.Y, -h.Z), P(-h.X, h.Y, h.Z), P(h.X, h.Y, h.Z), P(h.X, h.Y, -h.Z), N(Vector3.UnitY), a, b, c, d);
    }

    /// <summary>An upright cylinder (no bottom) around <paramref name="foot"/>.</summary>
    public void Cylinder(Vector3 foot, float radius, float height, int sides = 8)
    {
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            Vector3 d0 = new(MathF.Sin(a0), 0, MathF.Cos(a0)), d1 = new(MathF.Sin(a1), 0, MathF.Cos(a1));
            var mid = Vector3.Normalize(d0 + d1);
            Quad(foot + d0 * radius, foot + d0 * radius + new Vector3(0, height, 0), foot + d1 * radius + new Vector3(0, height, 0), foot + d1 * radius,
                mid, new(i / (float)sides, 0), new(i / (float)sides, 1), new((i + 1) / (float)sides, 1), new((i + 1) / (float)sides, 0));
        }
        var top = foot + new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            Triangle(top, top + new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * radius, top + new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * radius, Vector3.UnitY);
        }
    }

    /// <summary>A low-poly ellipsoid (a tree's crown), smooth-shaded; <paramref name="inward"/> faces it to the inside
    /// (a sky dome seen from within), with v running from the horizon (0) to the top (1).</summary>
    public void Ellipsoid(Vector3 centre, Vector3 radii, int segments, int rings, bool inward = false, bool upperHalfOnly = false)
    {
        int s = _pos.Count;
        int firstRing = upperHalfOnly ? rings / 2 : 0;
        for (int r = firstRing; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings - MathF.PI / 2;
            for (int k = 0; k <= segments; k++)
            {
                float th = MathF.Tau * k / segments;
                var unit = new Vector3(MathF.Cos(phi) * MathF.Sin(th), MathF.Sin(phi), MathF.Cos(phi) * MathF.Cos(th));
                _pos.Add(centre + unit * radii);
                _nrm.Add(inward ? -unit : unit);
                _uv.Add(new Vector2(k / (float)segments, MathF.Max(0, MathF.Sin(phi))));
            }
        }
        int cols = segments + 1;
        for (int r = 0; r < rings - firstRing; r++)
            for (int k = 0; k < segments; k++)
            {
                int a = s + r * cols + k, b = a + cols, c = b + 1, d = a + 1;
                // Same winding rule as a quad, judged by its diagonals (an edge collapses at the poles).
                var facing = (_pos[a] + _pos[b] + _pos[c] + _pos[d]) / 4 - centre;
                if (inward) facing = -facing;
                bool outwardFront = Vector3.Dot(Vector3.Cross(_pos[c] - _pos[a], _pos[d] - _pos[b]), facing) >= 0;
                if (outwardFront) _idx.AddRange([a, b, c, a, c, d]);
                else _idx.AddRange([a, c, b, a, d, c]);
            }
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
    {
        int s = _pos.Count;
        _pos.AddRange([a, b, c]);
        _nrm.AddRange([normal, normal, normal]);
        _uv.AddRange([new(0.5f, 1), new(0, 0), new(1, 0)]);
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) >= 0) _idx.AddRange([s, s + 1, s + 2]);
        else _idx.AddRange([s, s + 2, s + 1]);
    }

    public Mesh Build(string name)
    {
        var m = new Mesh(name);
        m.SetPositions(_pos.ToArray());
        m.SetNormals(_nrm.ToArray());
        m.SetUv0(_uv.ToArray());
        m.SetSubMeshes(_idx.ToArray());
        m.RecalculateBounds();
        return m;
    }
}
