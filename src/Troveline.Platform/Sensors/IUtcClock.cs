namespace Troveline.Platform.Sensors;

/// <summary>The device's two clocks: the wall clock, which location time stamps are written in but which may be off
/// from the satellites' time and may be set back, and the monotonic time since boot that sensor, camera and location
/// reports also carry, which pairs them.</summary>
public interface IUtcClock
{
    DateTime UtcNow { get; }

    /// <summary>Nanoseconds since the device booted; never set back.</summary>
    long ElapsedRealtimeNanos { get; }
}
