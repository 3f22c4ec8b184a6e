namespace Troveline.Platform.Sensors;

/// <summary>Receives sensor readings. Called on the platform's callback thread, never on the frame thread.</summary>
public interface ISensorEventListener
{
    void OnSensorChanged(SensorEvent e);

    /// <summary><paramref name="accuracy"/> is one of <see cref="SensorAccuracy"/>.</summary>
    void OnAccuracyChanged(Sensor sensor, int accuracy);
}
