namespace Troveline.Platform.Sensors;

/// <summary>Delivery rate classes for <see cref="ISensorManager.RegisterListener"/>.</summary>
public static class SensorDelay
{
    public const int Fastest = 0;
    /// <summary>About 50 events per second.</summary>
    public const int Game = 1;
    public const int Ui = 2;
    public const int Normal = 3;
}
