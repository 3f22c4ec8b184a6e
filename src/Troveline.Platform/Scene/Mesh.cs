using System.Numerics;

namespace Troveline.Platform.Scene;

/// <summary>Triangle geometry: positions, normals and UV channel 0 per vertex, and one or more sub-meshes of
/// indices (each drawn with the material of the same index). Meshes are plain data shared by any number of
/// renderers; the GPU copy is made lazily by the renderer of each context and refreshed when <see cref="Version"/> changes.</summary>
public sealed class Mesh
{
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv0 = [];
    private int[][] _subMeshes = [[]];

    public Mesh(string name = "mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Process-unique number; renderers sort draws by it.</summary>
    public int Id { get; } = System.Threading.Interlocked.Increment(ref _nextId);
    private static int _nextId;

    /// <summary>Bumped by every change; renderers re-upload when it differs from their copy.</summary>
    public int Version { get; private set; }

    public bool Destroyed { get; private set; }
    public Bounds Bounds { get; private set; }

    public IReadOnlyList<Vector3> Positions => _positions;
    public IReadOnlyList<Vector3> Normals => _normals;
    public IReadOnlyList<Vector2> Uv0 => _uv0;
    public int VertexCount => _positions.Length;
    public int SubMeshCount => _subMeshes.Length;

    public void SetPositions(Vector3[] positions) { _positions = positions.ToArray(); Version++; }
    public void SetNormals(Vector3[] normals) { _normals = normals.ToArray(); Version++; }
    public void SetUv0(Vector2[] uv) { _uv0 = uv.ToArray(); Version++; }

    /// <summary>Replaces all sub-meshes; each array holds triangle indices into the vertex arrays.</summary>
    public void SetSubMeshes(params int[][] subMeshes)
    {
        if (subMeshes.Length == 0) throw new ArgumentException("A mesh needs at least one sub-mesh (it may be empty).", nameof(subMeshes));
        foreach (var s in subMeshes)
            if (s.Length % 3 != 0) throw new ArgumentException($"Sub-mesh of '{Name}' has {s.Length} indices; triangles need a multiple of 3.", nameof(subMeshes));
        _subMeshes = subMeshes.Select(s => s.ToArray()).ToArray();
        Version++;
    }

    public IReadOnlyList<int> Indices(int subMesh) => _subMeshes[subMesh];

    public void RecalculateBounds() => Bounds = Bounds.FromPoints(_positions);

    /// <summary>Marks the mesh dead; renderers free their copies and caches treat it as missing.</summary>
    public void Destroy() => Destroyed = true;

    /// <summary>Checks that every array agrees with the positions; renderers call it before uploading.</summary>
    public void Validate()
    {
        if (_normals.Length != 0 && _normals.Length != _positions.Length)
            throw new InvalidOperationException($"Mesh '{Name}' has {_normals.Length} normals for {_positions.Length} vertices.");
        if (_uv0.Length != 0 && _uv0.Length != _positions.Length)
            throw new InvalidOperationException($"Mesh '{Name}' has {_uv0.Length} UVs for {_positions.Length} vertices.");
        foreach (var s in _subMeshes)
            foreach (var i in s)
                if ((uint)i >= (uint)_positions.Length)
                    throw new InvalidOperationException($"Mesh '{Name}' refers to vertex {i} of {_positions.Length}.");
    }
}
