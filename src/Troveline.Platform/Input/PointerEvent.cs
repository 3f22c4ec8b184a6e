namespace Troveline.Platform.Input;

/// <summary>One touch (the mouse on a desktop). X and Y are window pixels, origin top-left, y down.</summary>
public readonly record struct PointerEvent(PointerPhase Phase, float X, float Y, int PointerId = 0);
