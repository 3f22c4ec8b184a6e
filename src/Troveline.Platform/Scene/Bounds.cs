/*
 * Keeps a box as centre and full size, computing its corners on each read; no points give a
 * zero-size box at the origin.
 */
using System.Numerics;

namespace Troveline.Platform.Scene;

/// <summary>An axis-aligned box in some object's local space.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Min => Center - Size / 2;
    public Vector3 Max => Center + Size / 2;

    public static Bounds FromPoints(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return default;
        // Seeding with a real point, not zero, avoids stretching the box to the origin: x of 2 and
        // 6 gives centre 4, size 4.
        Vector3 min = points[0], max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Bounds((min + max) / 2, max - min);
    }
}
