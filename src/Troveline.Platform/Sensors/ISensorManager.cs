namespace Troveline.Platform.Sensors;

/// <summary>The system's sensor service.</summary>
public interface ISensorManager
{
    /// <summary>The device's sensor of <paramref name="type"/> (see <see cref="SensorType"/>), or null when it has none.</summary>
    Sensor? GetDefaultSensor(int type);

    /// <summary>Starts delivery at the rate class <paramref name="delay"/> (see <see cref="SensorDelay"/>); the current
    /// accuracy follows soon after through <see cref="ISensorEventListener.OnAccuracyChanged"/>. False when refused.</summary>
    bool RegisterListener(ISensorEventListener listener, Sensor sensor, int delay);

    /// <summary>Stops every delivery to <paramref name="listener"/>; unknown listeners are ignored.</summary>
    void UnregisterListener(ISensorEventListener listener);
}
