namespace Troveline.Platform.Sensors;

/// <summary>The device's wall clock, the one location time stamps are compared with.</summary>
public interface IUtcClock
{
    DateTime UtcNow { get; }
}
