namespace Troveline.Platform.Ar;

/// <summary>What the geospatial extension asks of the session; changes take effect on the extension's next frame.</summary>
public sealed class ArGeospatialConfig
{
    public ArGeospatialMode GeospatialMode { get; set; } = ArGeospatialMode.Disabled;
}
