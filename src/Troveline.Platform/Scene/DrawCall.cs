using System.Numerics;

namespace Troveline.Platform.Scene;

/// <summary>One sub-mesh drawn with one material by one camera. <see cref="Distance"/> is the squared distance
/// from the camera to the object's origin (transparent draws go back to front).</summary>
public readonly record struct DrawCall(MeshRenderer Renderer, Mesh Mesh, int SubMesh, Material Material, Matrix4x4 World, float Distance);
