namespace Troveline.Platform.Scene;

/// <summary>Draws <see cref="Mesh"/> with its object's world transform: sub-mesh i with material i (the last
/// material serves any sub-mesh beyond the list). Drawn by every camera whose culling mask holds the object's layer.</summary>
public sealed class MeshRenderer : Component
{
    private Material?[] _materials = [];

    public Mesh? Mesh { get; set; }

    /// <summary>Shared materials, one per sub-mesh. The array is copied.</summary>
    public IReadOnlyList<Material?> Materials
    {
        get => _materials;
        set => _materials = value.ToArray();
    }

    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => _materials = [value];
    }

    /// <summary>Swaps one material in place, without allocating.</summary>
    public void SetMaterial(int index, Material? material)
    {
        if (index < 0 || index >= _materials.Length) throw new ArgumentOutOfRangeException(nameof(index), $"Renderer on '{Object.Name}' has {_materials.Length} materials.");
        _materials[index] = material;
    }

    public bool CastShadows { get; set; } = true;
    public bool ReceiveShadows { get; set; } = true;

    internal Material? MaterialFor(int subMesh) =>
        _materials.Length == 0 ? null : _materials[Math.Min(subMesh, _materials.Length - 1)];
}
