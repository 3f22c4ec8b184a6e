namespace Troveline.Platform.Ar;

/// <summary>The answer to "does this phone support the feature?"; unknown until the session has checked.</summary>
public enum ArFeatureSupport
{
    Unknown,
    Unsupported,
    Supported,
}
