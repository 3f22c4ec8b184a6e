using System.Numerics;

namespace Troveline.Platform.Scene;

/// <summary>Where a ray met a collider: world point and distance along the ray.</summary>
public readonly record struct RaycastHit(BoxCollider Collider, Vector3 Point, float Distance)
{
    public SceneObject Object => Collider.Object;
}
