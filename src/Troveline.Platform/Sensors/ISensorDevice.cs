namespace Troveline.Platform.Sensors;

/// <summary>The device's positioning services as one handle. Getters may throw when a service is missing or broken;
/// callers guard every call.</summary>
public interface ISensorDevice
{
    IRuntimePermissions Permissions { get; }
    ILocationManager LocationManager { get; }
    ISensorManager SensorManager { get; }
    IUtcClock Clock { get; }

    /// <summary>The platform level; levels up to 30 report mock locations only through
    /// <see cref="Location.IsFromMockProvider"/>.</summary>
    int ApiLevel { get; }

    /// <summary>Shows the system's location settings (on the desktop: the simulated device's panel).</summary>
    void OpenLocationSettings();
}
