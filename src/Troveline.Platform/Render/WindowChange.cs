using SkiaSharp;

namespace Troveline.Platform.Render;

/// <summary>What a layer's passes will change on the window compared with the last presented frame, when the host
/// could draw over that frame instead of clearing: the window pixels (y down) it will paint differently, and whether
/// it paints every pixel of the window opaquely, so whatever lies below it never shows.</summary>
public readonly record struct WindowChange(SKRectI Area, bool Covers)
{
    /// <summary>Puts nothing on the window this frame, neither in the 3D pass nor in the 2D one.</summary>
    public static WindowChange None => default;
}
