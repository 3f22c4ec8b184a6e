/*
 * Does component-wise arithmetic in doubles, where each operator returns a new value and leaves
 * its operands alone. Record equality compares components exactly, so compare computed positions
 * by the Length of their difference.
 */
namespace Troveline.Platform.Sim;

/// <summary>A double-precision 3-vector for the simulation's truth geometry.</summary>
public readonly record struct Vector3d(double X, double Y, double Z)
{
    public static Vector3d operator +(Vector3d a, Vector3d b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vector3d operator -(Vector3d a, Vector3d b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vector3d operator -(Vector3d a) => new(-a.X, -a.Y, -a.Z);
    public static Vector3d operator *(Vector3d a, double k) => new(a.X * k, a.Y * k, a.Z * k);
    public double Length => Math.Sqrt(X * X + Y * Y + Z * Z);
}
