using SkiaSharp;

namespace Troveline.Platform.Render;

/// <summary>The area each of the last few presented frames changed from the one before (null: unknown, or all), so
/// a frame drawn over a back buffer presented N frames ago knows what to repaint: the union of the last N.</summary>
internal sealed class WindowDamageHistory
{
    private const int Depth = 6;
    private readonly SKRectI?[] _frames = new SKRectI?[Depth];
    private int _count, _next;

    /// <summary>Records this frame's change and answers what must be drawn over a back buffer of
    /// <paramref name="age"/> (null: all of it).</summary>
    public SKRectI? Add(SKRectI? change, int age)
    {
        _frames[_next] = change;
        _next = (_next + 1) % Depth;
        _count = Math.Min(Depth, _count + 1);
        if (age <= 0 || age > _count) return null;
        var area = SKRectI.Empty;
        for (int i = 1; i <= age; i++)
        {
            if (_frames[(_next - i + Depth) % Depth] is not { } r) return null;
            if (!r.IsEmpty) area = area.IsEmpty ? r : SKRectI.Union(area, r);
        }
        return area;
    }

    /// <summary>After a resize or anything else that leaves the window's buffers unknown.</summary>
    public void Clear() => _count = 0;
}
