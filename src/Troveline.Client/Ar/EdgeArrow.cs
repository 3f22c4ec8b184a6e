using System.Numerics;

namespace Troveline.Client.Ar;

/// <summary>Where the AR finder's edge arrow stands for a thing out of view: on a frame inside the screen's edges,
/// in the thing's direction from the centre, pointing there. Canvas units from the screen's centre.</summary>
public static class EdgeArrow
{
    /// <summary>The arrow's centre, its text's centre, and its turn (degrees counter-clockwise from pointing up).</summary>
    public readonly record struct Spot(Vector2 Arrow, Vector2 Text, float RotationDeg);

    /// <summary>Null while <paramref name="viewport"/> (x, y in 0..1 from the lower left, z the depth) is well inside
    /// the view; otherwise where the arrow goes on a screen of <paramref name="width"/> × <paramref name="height"/>
    /// units. A point behind the viewer mirrors through the centre, so something straight behind points down.</summary>
    public static Spot? Place(Vector3 viewport, float width, float height)
    {
        var (x, y, z) = (viewport.X, viewport.Y, viewport.Z);
        if (x > 0.06f && x < 0.94f && y > 0.2f && y < 0.85f && z > 0) return null;
        float dx = x - 0.5f, dy = y - 0.5f;
        if (z < 0) (dx, dy) = (-dx, -dy);
        if (dx * dx + dy * dy < 0.000001f) (dx, dy) = (0, -1);
        float len = MathF.Sqrt(dx * dx + dy * dy);
        dx /= len;
        dy /= len;
        float k = MathF.Min((width / 2 - 110) / MathF.Max(MathF.Abs(dx), 0.001f), (height / 2 - 360) / MathF.Max(MathF.Abs(dy), 0.001f));
        float turn = MathF.Atan2(dy, dx) * 180 / MathF.PI - 90;
        return new Spot(new Vector2(dx * k, dy * k), new Vector2(dx * (k - 110), dy * (k - 110)), turn);
    }
}
