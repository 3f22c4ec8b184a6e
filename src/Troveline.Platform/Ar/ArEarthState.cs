namespace Troveline.Platform.Ar;

/// <summary>The visual positioning service's state. Anything but <see cref="Enabled"/> and <see cref="NotReady"/> is an
/// error; its name is what callers show.</summary>
public enum ArEarthState
{
    NotReady,
    Enabled,
    ErrorInternal,
    ErrorNotAuthorized,
    ErrorResourceExhausted,
    ErrorGeospatialModeDisabled,
}
