namespace Troveline.Platform.Sensors;

/// <summary>Sensor type numbers for <see cref="ISensorManager.GetDefaultSensor"/>.</summary>
public static class SensorType
{
    /// <summary>Fused attitude in an east-north-up frame referenced to magnetic north. Values: the quaternion's
    /// x, y, z, then (when the sensor gives them) w and the heading accuracy in radians.</summary>
    public const int RotationVector = 11;
}
