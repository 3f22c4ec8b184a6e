namespace Troveline.Platform.Ar;

/// <summary>Where the tracking origin lies: at the device's pose when the session started, or on the floor below it.</summary>
public enum ArOriginMode
{
    Device,
    Floor,
}
