using System.Numerics;

namespace Troveline.Platform.Scene;

/// <summary>A box in its object's local space (scaled and turned with it) that ray casts hit.</summary>
public sealed class BoxCollider : Component
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Distance along <paramref name="ray"/> to the box's surface (0 when the origin is inside), or null.</summary>
    public float? Intersect(Ray ray)
    {
        if (!Matrix4x4.Invert(Object.WorldMatrix, out var inv)) return null;
        var o = Vector3.Transform(ray.Origin, inv);
        var d = Vector3.TransformNormal(ray.Direction, inv);
        var min = Center - Size / 2;
        var max = Center + Size / 2;
        float tmin = 0, tmax = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < min[i] || oi > max[i]) return null;
                continue;
            }
            float t1 = (min[i] - oi) / di, t2 = (max[i] - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return null;
        }
        // Local t equals world distance only without scale: measure the world point instead.
        var local = o + d * tmin;
        var worldPoint = Vector3.Transform(local, Object.WorldMatrix);
        return Vector3.Distance(ray.Origin, worldPoint);
    }
}
