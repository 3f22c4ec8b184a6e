/*
 * Checks the meshes that MeshKit generates: their cache keys and sharing, their vertex and index
 * counts, and the way their faces and normals point. The shape methods return meshes from the
 * static MeshKit.Cache, so what one test makes or destroys can be seen by the next. The Generators
 * table feeds the count test directly and the facing test through Shapes. The Quad tests use a
 * Builder of their own and look at its index lists before and after Build.
 */
using Troveline.Client.Tests.Harness;
using System.Numerics;
using Troveline.Client.Ar;
using Troveline.Platform.Scene;

namespace Troveline.Client.Tests.Models;

/// <summary>
/// Being in the app collection keeps these tests from running beside those that boot the app, which
/// share the process and so the static mesh cache.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class MeshKitTests
{
    /// <summary>
    /// Of the two dome values only 0.0125 shows the rounding rule: 12.5 goes to 12, where rounding
    /// away from zero would give 13, while 13.5 becomes 14 under both.
    /// </summary>
    [Theory]
    [InlineData("box", new[] { 0.5f, 0.5f, 0.5f }, "box|500|500|500")]
    [InlineData("boxFront", new[] { 0.42f, 1.0f, 0.45f }, "boxFront|420|1000|450")]
    [InlineData("cyl", new[] { 0.1f, -0.25f, 28f }, "cyl|100|-250|28000")]
    [InlineData("dome", new[] { 0.0125f, 0.0135f }, "dome|12|14")] // halves go to even
    public void Key_is_millimetres_rounded_half_to_even(string kind, float[] values, string expected) =>
        Assert.Equal(expected, MeshKit.Key(kind, values));

    [Fact]
    public void Box_key_names_its_inner_face()
    {
        Assert.Equal("boxNone|500|500|500", MeshKit.Box(0.5f, 0.5f, 0.5f, MeshKit.Inner.None).Name);
        Assert.Equal("boxTop|500|500|500", MeshKit.Box(0.5f, 0.5f, 0.5f, MeshKit.Inner.Top).Name);
    }

    [Fact]
    public void Requests_within_half_a_millimetre_share_one_mesh_and_a_destroyed_one_is_rebuilt()
    {
        var a = MeshKit.Box(0.3331f, 0.2f, 0.1f);
        // Both requests round to 333, 200 and 100 mm, so the second caller gets the mesh built for
        // the first one's sizes; 0.3336 below rounds to 334 and gets its own.
        var b = MeshKit.Box(0.3334f, 0.2004f, 0.0996f);
        Assert.Same(a, b);
        Assert.NotSame(a, MeshKit.Box(0.3336f, 0.2f, 0.1f));
        a.Destroy();
        // The key is the same as before, but a destroyed mesh must count as a miss, and the new
        // one must take its place in the cache.
        var c = MeshKit.Box(0.3331f, 0.2f, 0.1f);
        Assert.NotSame(a, c);
        Assert.False(c.Destroyed);
        Assert.Same(c, MeshKit.Cache[c.Name]);
    }

    [Theory]
    [InlineData(MeshKit.Inner.None, new[] { 36 })]
    [InlineData(MeshKit.Inner.Front, new[] { 30, 6 })]
    [InlineData(MeshKit.Inner.Top, new[] { 30, 6 })]
    public void Box_has_24_vertices_and_splits_the_inner_face(MeshKit.Inner inner, int[] counts)
    {
        var m = MeshKit.Box(0.61f, 0.71f, 0.81f, inner);
        // Six faces with four corners each: corners are not shared between faces, because each
        // face needs its own normal and uvs. Two triangles a face give 36 indices, and splitting
        // one face off leaves 30 and 6.
        Assert.Equal(24, m.VertexCount);
        Assert.Equal(counts, Enumerable.Range(0, m.SubMeshCount).Select(s => m.Indices(s).Count));
        if (inner == MeshKit.Inner.None) return;
        // Sub-mesh 1 is exactly the front (+z) or top (+y) face.
        var axis = inner == MeshKit.Inner.Front ? Vector3.UnitZ : Vector3.UnitY;
        Assert.All(m.Indices(1), i => Assert.Equal(axis, m.Normals[i]));
        Assert.DoesNotContain(m.Indices(0), i => m.Normals[i] == axis);
    }

    [Fact]
    public void Box_uvs_are_metres_on_the_face()
    {
        var m = MeshKit.Box(2, 4, 6);
        for (int i = 0; i < m.VertexCount; i++)
        {
            var p = m.Positions[i];
            var n = m.Normals[i];
            // The uv is the position itself with the axis of the normal dropped: a corner at (1,
            // 2, 3) has (1, 2) on a z face, (3, 2) on an x face and (1, 3) on a y face.
            var expected = n.Z != 0 ? new Vector2(p.X, p.Y) : n.X != 0 ? new Vector2(p.Z, p.Y) : new Vector2(p.X, p.Z);
            Assert.Equal(expected, m.Uv0[i]);
        }
        Assert.Equal(new Vector3(2, 4, 6), m.Bounds.Size);
    }

    /// <summary>
    /// Counts follow from quads of 4 vertices and 6 indices: three for each cylinder segment, one
    /// for each dome segment and ring (28 * 8 * 4 = 896). The half cylinder has one more that does
    /// not depend on the segments, which is all that remains at seg 0. Rows hold functions, so a
    /// test can ask for the same mesh twice.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, int, int> Generators => new()
    {
        { "box", () => MeshKit.Box(0.4f, 0.9f, 0.3f, MeshKit.Inner.Front), 24, 36 },
        { "cylinder", () => MeshKit.Cylinder(0.2f, 0.5f, 28), 28 * 12, 28 * 18 },
        { "half cylinder", () => MeshKit.HalfCylinderX(0.3f, 0.9f, 14), 14 * 12 + 4, 14 * 18 + 6 },
        { "dome", () => MeshKit.Dome(0.25f, 28, 8), 896, 28 * 8 * 6 },
        { "cylinder seg 0", () => MeshKit.Cylinder(0.2f, 0.5f, 0), 0, 0 },
        { "cylinder seg -3", () => MeshKit.Cylinder(0.2f, 0.5f, -3), 0, 0 },
        { "dome seg 0", () => MeshKit.Dome(0.2f, 0, 8), 0, 0 },
        { "dome rings 0", () => MeshKit.Dome(0.2f, 28, 0), 0, 0 },
        { "half cylinder seg 0", () => MeshKit.HalfCylinderX(0.2f, 0.5f, 0), 4, 6 },
    };

    [Theory]
    [MemberData(nameof(Generators))]
    public void Generators_make_the_expected_counts_and_cache_even_empty_meshes(string _, Func<Mesh> make, int vertices, int indices)
    {
        var m = make();
        Assert.Equal(vertices, m.VertexCount);
        Assert.Equal(vertices, m.Normals.Count);
        Assert.Equal(vertices, m.Uv0.Count);
        Assert.Equal(indices, Enumerable.Range(0, m.SubMeshCount).Sum(s => m.Indices(s).Count));
        Assert.Same(m, make());
        m.Validate();
    }

    public static TheoryData<string, Func<Mesh>> Shapes
    {
        get
        {
            var shapes = new TheoryData<string, Func<Mesh>>();
            // Takes the first two columns by position and drops the counts, so a row added to
            // Generators is checked for facing too; reordering the columns would break the casts.
            foreach (var row in Generators) shapes.Add((string)row[0], (Func<Mesh>)row[1]);
            return shapes;
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_faces_outwards_along_its_normals(string name, Func<Mesh> make)
    {
        var m = make();
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            var idx = m.Indices(s);
            for (int k = 0; k < idx.Count; k += 3)
            {
                Vector3 a = m.Positions[idx[k]], b = m.Positions[idx[k + 1]], c = m.Positions[idx[k + 2]];
                // The cross product points to the side from which the corners run anticlockwise,
                // and its length is twice the area. A triangle with two equal corners gives zero,
                // which would fail the test below, hence the skip.
                var geo = Vector3.Cross(b - a, c - a);
                if (geo.LengthSquared() < 1e-14f) continue; // the degenerate half of a fan quad
                // On smooth sides the corner normals differ, so their sum stands for the triangle;
                // only the sign of the dot product counts.
                var n = m.Normals[idx[k]] + m.Normals[idx[k + 1]] + m.Normals[idx[k + 2]];
                Assert.True(Vector3.Dot(geo, n) > 0, $"{name}: triangle {k / 3} of sub-mesh {s} faces inwards");
            }
        }
    }

    [Fact]
    public void Quad_faces_along_its_normal_whatever_the_corner_order()
    {
        Vector3 a = new(0, 0, 0), b = new(0, 1, 0), c = new(1, 1, 0), d = new(1, 0, 0);
        // The order a, b, c, d already winds towards -z: (0, 1, 0) x (1, 1, 0) is (0, 0, -1). The
        // reversed order winds towards +z, so Quad has to mirror the indices to agree with the
        // normal.
        var n = -Vector3.UnitZ;
        var forward = new MeshKit.Builder();
        forward.Quad(a, b, c, d, n, default, default, default, default);
        var reversed = new MeshKit.Builder();
        reversed.Quad(d, c, b, a, n, default, default, default, default);
        foreach (var q in new[] { forward, reversed })
        {
            Assert.Equal(6, q.T[0].Count);
            for (int k = 0; k < 6; k += 3)
            {
                var geo = Vector3.Cross(q.V[q.T[0][k + 1]] - q.V[q.T[0][k]], q.V[q.T[0][k + 2]] - q.V[q.T[0][k]]);
                Assert.True(Vector3.Dot(geo, n) > 0);
            }
        }
        // Same corners in opposite order: the same visible face, written with the mirrored index pattern.
        Assert.Equal([0, 1, 2, 0, 2, 3], forward.T[0]);
        Assert.Equal([0, 2, 1, 0, 3, 2], reversed.T[0]);
    }

    [Fact]
    public void Quad_goes_into_the_chosen_sub_mesh_and_build_merges_without_two()
    {
        var q = new MeshKit.Builder();
        Vector3 c = new(1, 1, 0);
        // Sub-mesh 1 is filled first on purpose: its quad takes vertices 0 to 3 and the next one 4
        // to 7, since both sub-meshes index one vertex list. The merged list still puts sub-mesh 0
        // first, whatever the order of the calls.
        q.Quad(Vector3.Zero, Vector3.UnitY, c, Vector3.UnitX, -Vector3.UnitZ, default, default, default, default, sub: 1);
        q.Quad(Vector3.Zero, Vector3.UnitY, c, Vector3.UnitX, -Vector3.UnitZ, default, default, default, default, sub: 0);
        Assert.Equal([4, 5, 6, 4, 6, 7], q.Indices0());
        var merged = q.Build("m", false);
        Assert.Equal(1, merged.SubMeshCount);
        Assert.Equal([4, 5, 6, 4, 6, 7, 0, 1, 2, 0, 2, 3], merged.Indices(0));
        Assert.Equal(2, q.Build("two", true).SubMeshCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => q.Quad(default, default, default, default, default, default, default, default, default, 2));
    }

    [Fact]
    public void A_zero_radius_gives_zero_normals_not_NaN()
    {
        // With radius 0 the rim points lie on the axis, so a plain normalise would divide zero by
        // zero.
        foreach (var m in new[] { MeshKit.Cylinder(0, 0.3f, 8), MeshKit.Dome(0, 8, 4), MeshKit.HalfCylinderX(0, 0.3f, 6) })
        {
            Assert.All(m.Normals, n => Assert.False(float.IsNaN(n.X) || float.IsNaN(n.Y) || float.IsNaN(n.Z)));
            Assert.Contains(Vector3.Zero, m.Normals);
        }
    }

    [Fact]
    public void Cylinder_sides_are_smooth_and_caps_flat()
    {
        var m = MeshKit.Cylinder(0.5f, 1, 16);
        for (int i = 0; i < m.VertexCount; i++)
        {
            var p = m.Positions[i];
            var n = m.Normals[i];
            // Cap normals have y of 1 or -1 and side normals 0, so 0.5 tells them apart. A side
            // normal points straight out from the axis at its own vertex, so neighbouring segments
            // agree where they meet.
            if (MathF.Abs(n.Y) > 0.5f) Assert.Equal(MathF.Sign(p.Y), n.Y);
            else Assert.Equal(Vector3.Normalize(new Vector3(p.X, 0, p.Z)), n);
        }
        // Angle 0 lies on +z.
        Assert.Equal(new Vector3(0, -0.5f, 0.5f), m.Positions[0]);
    }
}

internal static class BuilderTestExtensions
{
    public static List<int> Indices0(this MeshKit.Builder b) => b.T[0];
}
