/*
 * Packs a scene mesh into GPU buffers once, in the constructor, and then only draws from them.
 * GlRenderer.MeshFor caches one instance per mesh and compares Version with the mesh's own,
 * deleting and rebuilding the copy when they differ. The caller binds Vao before Draw, and Delete
 * needs the context that made the buffers.
 */
using Silk.NET.OpenGL;
using Troveline.Platform.Scene;

namespace Troveline.Platform.Render;

/// <summary>The GPU copy of one <see cref="Mesh"/>: interleaved position, normal, UV (32 bytes a vertex) and one
/// index buffer holding every sub-mesh back to back.</summary>
internal sealed unsafe class GlMesh
{
    /// <summary>
    /// Byte offsets into the index buffer, not index counts. With 16-bit indices, sub-meshes of 6
    /// and 3 indices get offsets 0 and 12.
    /// </summary>
    private readonly int[] _offsets;
    private readonly int[] _counts;

    public GlMesh(GL gl, Mesh mesh)
    {
        mesh.Validate();
        Version = mesh.Version;
        int n = mesh.VertexCount;
        var data = new float[n * 8];
        for (int i = 0; i < n; i++)
        {
            var p = mesh.Positions[i];
            // Normals or UVs whose count differs from the vertex count are replaced by zeros, so
            // the 8-float layout holds for every mesh.
            var nr = mesh.Normals.Count == n ? mesh.Normals[i] : default;
            var uv = mesh.Uv0.Count == n ? mesh.Uv0[i] : default;
            int o = i * 8;
            data[o] = p.X; data[o + 1] = p.Y; data[o + 2] = p.Z;
            data[o + 3] = nr.X; data[o + 4] = nr.Y; data[o + 5] = nr.Z;
            data[o + 6] = uv.X; data[o + 7] = uv.Y;
        }
        _offsets = new int[mesh.SubMeshCount];
        _counts = new int[mesh.SubMeshCount];
        int total = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++) total += mesh.Indices(s).Count;
        // 65,535 vertices still use 16-bit indices, since the highest index is 65,534; one more
        // vertex switches the whole buffer to 32-bit.
        Wide = n > ushort.MaxValue;
        int size = Wide ? 4 : 2;
        var indexBytes = new byte[total * size];
        int at = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var idx = mesh.Indices(s);
            _offsets[s] = at * size;
            _counts[s] = idx.Count;
            for (int k = 0; k < idx.Count; k++, at++)
            {
                if (Wide) BitConverter.TryWriteBytes(indexBytes.AsSpan(at * 4), (uint)idx[k]);
                else BitConverter.TryWriteBytes(indexBytes.AsSpan(at * 2), (ushort)idx[k]);
            }
        }

        Vao = gl.GenVertexArray();
        gl.BindVertexArray(Vao);
        Vbo = gl.GenBuffer();
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, Vbo);
        fixed (float* p = data) gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(data.Length * 4), p, BufferUsageARB.StaticDraw);
        Ebo = gl.GenBuffer();
        // The element buffer binding is stored in the bound vertex array, so binding Vao later is
        // enough for Draw to find the indices.
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, Ebo);
        fixed (byte* p = indexBytes) gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)indexBytes.Length, p, BufferUsageARB.StaticDraw);
        gl.EnableVertexAttribArray(0);
        gl.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, 32, (void*)0);
        gl.EnableVertexAttribArray(1);
        gl.VertexAttribPointer(1, 3, VertexAttribPointerType.Float, false, 32, (void*)12);
        gl.EnableVertexAttribArray(2);
        gl.VertexAttribPointer(2, 2, VertexAttribPointerType.Float, false, 32, (void*)24);
        gl.BindVertexArray(0);
    }

    public int Version { get; }
    public uint Vao { get; }
    public uint Vbo { get; }
    public uint Ebo { get; }
    public bool Wide { get; }

    public void Draw(GL gl, int subMesh)
    {
        // A sub-mesh number past the end, or an empty sub-mesh, draws nothing.
        if (subMesh >= _counts.Length || _counts[subMesh] == 0) return;
        gl.DrawElements(PrimitiveType.Triangles, (uint)_counts[subMesh], Wide ? DrawElementsType.UnsignedInt : DrawElementsType.UnsignedShort, (void*)_offsets[subMesh]);
    }

    public void Delete(GL gl)
    {
        gl.DeleteVertexArray(Vao);
        gl.DeleteBuffer(Vbo);
        gl.DeleteBuffer(Ebo);
    }
}
