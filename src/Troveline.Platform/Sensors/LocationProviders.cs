namespace Troveline.Platform.Sensors;

/// <summary>The provider names a location manager knows.</summary>
public static class LocationProviders
{
    /// <summary>Satellite positioning.</summary>
    public const string Gps = "gps";
    /// <summary>Cell and Wi-Fi positioning: coarser, often available indoors.</summary>
    public const string Network = "network";
}
