using System.Numerics;
using Troveline.Platform.Scene;

namespace Troveline.Platform.Sim;

/// <summary>The six planes of a camera's view volume, from its view-projection matrix (row vectors, GL clip space),
/// each pointing inwards.</summary>
internal readonly struct SimFrustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    private SimFrustum(Vector4 left, Vector4 right, Vector4 bottom, Vector4 top, Vector4 near, Vector4 far) =>
        (_left, _right, _bottom, _top, _near, _far) = (left, right, bottom, top, near, far);

    public static SimFrustum Of(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        // With row vectors a point's clip coordinates are its dot products with the matrix's columns.
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new SimFrustum(w + x, w - x, w + y, w - y, w + z, w - z);
    }

    /// <summary>False only when the box lies wholly outside one of the planes, so nothing of it can be in view.</summary>
    public bool Meets(Bounds box) =>
        Inside(_left, box) && Inside(_right, box) && Inside(_bottom, box) && Inside(_top, box) && Inside(_near, box) && Inside(_far, box);

    // The box's corner furthest along the plane's normal.
    private static bool Inside(Vector4 plane, Bounds box)
    {
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        var h = box.Size / 2;
        return Vector3.Dot(n, box.Center) + Vector3.Dot(Vector3.Abs(n), h) + plane.W >= 0;
    }
}
