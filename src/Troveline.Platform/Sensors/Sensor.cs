namespace Troveline.Platform.Sensors;

/// <summary>A hardware or fused sensor of the device.</summary>
public sealed class Sensor(int type, string name)
{
    public int Type { get; } = type;
    public string Name { get; } = name;
}
