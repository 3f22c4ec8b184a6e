namespace Troveline.Platform.Device;

/// <summary>A rectangle in window pixels, y measured from the bottom edge.</summary>
public readonly record struct SafeArea(float X, float Y, float Width, float Height);
