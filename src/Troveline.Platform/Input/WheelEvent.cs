namespace Troveline.Platform.Input;

/// <summary>A wheel step at window pixel (X, Y). DeltaY is in wheel notches, positive = away from the user (scroll up).</summary>
public readonly record struct WheelEvent(float X, float Y, float DeltaY);
