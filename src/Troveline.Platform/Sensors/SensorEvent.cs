namespace Troveline.Platform.Sensors;

/// <summary>One reading. <see cref="Values"/> is a fresh array per event and is never changed after delivery,
/// so a receiver may keep it.</summary>
public sealed class SensorEvent(Sensor sensor, float[] values, int accuracy, long timestampNs)
{
    public Sensor Sensor { get; } = sensor;
    public float[] Values { get; } = values;
    public int Accuracy { get; } = accuracy;
    /// <summary>Nanoseconds of the device's monotonic clock.</summary>
    public long TimestampNs { get; } = timestampNs;
}
