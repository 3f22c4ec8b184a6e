using System.Numerics;
using Troveline.Platform.Scene;

namespace Troveline.Client.Ar;

public static partial class MeshKit
{
    /// <summary>Accumulates one mesh from quads; vertices are never shared between quads.</summary>
    public sealed class Builder
    {
        public readonly List<Vector3> V = [];
        public readonly List<Vector3> N = [];
        public readonly List<Vector2> U = [];

        /// <summary>Triangle indices of sub-mesh 0 and sub-mesh 1.</summary>
        public readonly List<int>[] T = [[], []];

        /// <summary>Appends four vertices and two triangles that face along <paramref name="n"/>, whichever
        /// rotational order the corners come in (front faces are those whose geometric normal points at the viewer).</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, int sub = 0)
        {
            if (sub is not (0 or 1)) throw new ArgumentOutOfRangeException(nameof(sub), sub, "A quad goes into sub-mesh 0 or 1.");
            int s = V.Count;
            V.Add(a); V.Add(b); V.Add(c); V.Add(d);
            N.Add(n); N.Add(n); N.Add(n); N.Add(n);
            U.Add(ua); U.Add(ub); U.Add(uc); U.Add(ud);
            var t = T[sub];
            if (Vector3.Dot(n, Facing(a, b, c, d)) >= 0)
            {
                t.Add(s); t.Add(s + 1); t.Add(s + 2);
                t.Add(s); t.Add(s + 2); t.Add(s + 3);
            }
            else
            {
                t.Add(s); t.Add(s + 2); t.Add(s + 1);
                t.Add(s); t.Add(s + 3); t.Add(s + 2);
            }
        }

        // The first triangle's normal decides, as long as that triangle has an area. When b and c (nearly)
        // coincide — the pole of a dome, where cos(π/2) is a tiny negative float — its sign is noise, so the
        // second triangle's normal decides instead.
        private static Vector3 Facing(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            var first = Cross(b - a, c - a);
            var second = Cross(c - a, d - a);
            return first.LengthSquared() >= second.LengthSquared() * 1e-6f ? first : second;
        }

        private static Vector3 Cross(Vector3 e1, Vector3 e2) =>
            new(e1.Y * e2.Z - e1.Z * e2.Y, e1.Z * e2.X - e1.X * e2.Z, e1.X * e2.Y - e1.Y * e2.X);

        /// <summary>A new mesh named <paramref name="name"/>: two sub-meshes, or one holding T[0] then T[1].</summary>
        public Mesh Build(string name, bool twoSubmeshes)
        {
            var mesh = new Mesh(name);
            mesh.SetPositions(V.ToArray());
            mesh.SetNormals(N.ToArray());
            mesh.SetUv0(U.ToArray());
            if (twoSubmeshes) mesh.SetSubMeshes(T[0].ToArray(), T[1].ToArray());
            else mesh.SetSubMeshes([.. T[0], .. T[1]]);
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
