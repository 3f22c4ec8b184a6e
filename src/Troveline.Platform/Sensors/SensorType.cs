namespace Troveline.Platform.Sensors;

/// <summary>Sensor type numbers for <see cref="ISensorManager.GetDefaultSensor"/>.</summary>
public static class SensorType
{
    /// <summary>Fused attitude in an east-north-up frame referenced to magnetic north. Values: the quaternion's
    /// x, y, z, then (when the sensor gives them) w and the heading accuracy in radians.</summary>
    public const int RotationVector = 11;

    /// <summary>The calibrated magnetic field in the device's frame (x right, y to the top edge, z out of the screen),
    /// microtesla: x, y, z.</summary>
    public const int MagneticField = 2;
}
