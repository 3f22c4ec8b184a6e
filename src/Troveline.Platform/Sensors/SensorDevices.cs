namespace Troveline.Platform.Sensors;

/// <summary>The process's sensor device, set once by the host at start-up; components fall back to it when no
/// device was handed to them.</summary>
public static class SensorDevices
{
    private static volatile ISensorDevice? _default;

    public static ISensorDevice? Default
    {
        get => _default;
        set => _default = value;
    }

    /// <summary>The default device, or an exception saying how to set one up.</summary>
    public static ISensorDevice Require() =>
        _default ?? throw new InvalidOperationException("no sensor device is set up (the host sets SensorDevices.Default at start-up)");
}
