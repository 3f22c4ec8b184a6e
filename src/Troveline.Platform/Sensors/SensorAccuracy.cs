namespace Troveline.Platform.Sensors;

/// <summary>Accuracy states reported through <see cref="ISensorEventListener.OnAccuracyChanged"/>.</summary>
public static class SensorAccuracy
{
    public const int Unreliable = 0;
    public const int Low = 1;
    public const int Medium = 2;
    public const int High = 3;
}
