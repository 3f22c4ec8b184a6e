namespace Troveline.Platform.Ar;

/// <summary>Where the AR session stands, from availability to tracking.</summary>
public enum ArSessionState
{
    /// <summary>Not started, or it stopped because it could not run (camera refused, services failed to install).</summary>
    None,
    Unsupported,
    CheckingAvailability,
    NeedsInstall,
    Installing,
    Ready,
    SessionInitializing,
    SessionTracking,
}
