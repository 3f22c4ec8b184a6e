using System.Numerics;

namespace Troveline.Client.Ui;

/// <summary>The pixel maths of the toolkit's generated sprites. Each method returns a square RGBA8 array, white
/// with coverage in alpha, rows from the bottom up: pixel (x, y) is at index (y * size + x) * 4 and its centre is
/// (x + 0.5, y + 0.5).</summary>
internal static class SpritePixels
{
    /// <summary>A rounded square with anti-aliased corners of <paramref name="radius"/> pixels.</summary>
    public static byte[] Rounded(int size, int radius)
    {
        CheckSize(size);
        if (radius < 0 || 2 * radius > size)
            throw new ArgumentOutOfRangeException(nameof(radius), radius, $"A corner radius must lie in 0..{size / 2} for a {size}-pixel sprite.");
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            float cy = y + 0.5f;
            float dy = MathF.Max(MathF.Max(radius - cy, 0f), cy - (size - radius));
            for (int x = 0; x < size; x++)
            {
                float cx = x + 0.5f;
                float dx = MathF.Max(MathF.Max(radius - cx, 0f), cx - (size - radius));
                float coverage = radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f;
                Put(px, size, x, y, coverage);
            }
        }
        return px;
    }

    /// <summary>A ring whose centre line runs at radius size / 2 - thickness.</summary>
    public static byte[] Ring(int size, int thickness)
    {
        CheckSize(size);
        if (thickness <= 0 || thickness * 2 > size)
            throw new ArgumentOutOfRangeException(nameof(thickness), thickness, $"A ring thickness must lie in 1..{size / 2} for a {size}-pixel sprite.");
        var px = new byte[size * size * 4];
        float h = size / 2f;
        for (int y = 0; y < size; y++)
        {
            float dy = y + 0.5f - h;
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - h;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float coverage = thickness / 2f - MathF.Abs(d - (h - thickness)) + 0.5f;
                Put(px, size, x, y, coverage);
            }
        }
        return px;
    }

    // Corners of the arrowhead and the apex of its base notch, in texture fractions.
    private static readonly Vector2 L = new(0.10f, 0.08f);
    private static readonly Vector2 R = new(0.90f, 0.08f);
    private static readonly Vector2 T = new(0.50f, 0.97f);
    private static readonly Vector2 N = new(0.50f, 0.32f);
    private static readonly float[] Offsets = [0.125f, 0.375f, 0.625f, 0.875f];

    /// <summary>An upward arrowhead with a V notch in its base, 4 x 4 samples per pixel.</summary>
    public static byte[] Arrow(int size)
    {
        CheckSize(size);
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            int inside = 0;
            foreach (float a in Offsets)
            foreach (float b in Offsets)
                if (InArrow(new Vector2((x + a) / size, (y + b) / size))) inside++;
            int i = (y * size + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)(inside * 255 / 16);
        }
        return px;
    }

    // The tick's polyline, in texture fractions (y up): down to the elbow, then up to the right.
    private static readonly Vector2 TickStart = new(0.18f, 0.52f);
    private static readonly Vector2 TickElbow = new(0.41f, 0.28f);
    private static readonly Vector2 TickEnd = new(0.83f, 0.74f);

    /// <summary>A check mark: two strokes <paramref name="thickness"/> pixels wide with round ends, anti-aliased.</summary>
    public static byte[] Tick(int size, float thickness)
    {
        CheckSize(size);
        if (!(thickness > 0) || thickness > size / 2f)
            throw new ArgumentOutOfRangeException(nameof(thickness), thickness, $"A tick's stroke must lie in (0, {size / 2}] pixels for a {size}-pixel sprite.");
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var p = new Vector2((x + 0.5f) / size, (y + 0.5f) / size);
            float d = MathF.Min(SegmentDistance(p, TickStart, TickElbow), SegmentDistance(p, TickElbow, TickEnd)) * size;
            Put(px, size, x, y, thickness / 2f - d + 0.5f);
        }
        return px;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + t * ab);
    }

    /// <summary>Positive when <paramref name="p"/> lies left of the directed line from a to b.</summary>
    public static float Side(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private static bool InArrow(Vector2 p)
    {
        bool inTriangle = Side(L, R, p) >= 0 && Side(R, T, p) >= 0 && Side(T, L, p) >= 0;
        if (!inTriangle) return false;
        bool inNotch = p.Y < N.Y && Side(L, N, p) < 0 && Side(N, R, p) < 0;
        return !inNotch;
    }

    private static void Put(byte[] px, int size, int x, int y, float coverage)
    {
        int i = (y * size + x) * 4;
        px[i] = px[i + 1] = px[i + 2] = 255;
        px[i + 3] = (byte)(Math.Clamp(coverage, 0f, 1f) * 255f);
    }

    private static void CheckSize(int size)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size), size, "A sprite needs a positive size in pixels.");
    }
}
