/*
 * Geospatial switch ArGeospatialExtension sends the device; Disabled is the zero default.
 */
namespace Troveline.Platform.Ar;

public enum ArGeospatialMode
{
    Disabled,
    Enabled,
}
