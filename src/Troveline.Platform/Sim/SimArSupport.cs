namespace Troveline.Platform.Sim;

/// <summary>How the simulated phone's AR framework behaves when a session starts.</summary>
public enum SimArSupport
{
    /// <summary>AR services present: the session checks, initialises and tracks.</summary>
    Supported,
    /// <summary>The phone is not on the AR services' list.</summary>
    Unsupported,
    /// <summary>The services are missing; the session installs them (taking the install time) when asked to.</summary>
    NeedsInstall,
    /// <summary>The services are missing and their install fails after the install time.</summary>
    InstallFails,
    /// <summary>The user refused the camera: the session stops before it initialises.</summary>
    CameraRefused,
    /// <summary>The build has no AR loader that can start on this phone.</summary>
    NoLoader,
    /// <summary>The build has no XR configuration at all.</summary>
    NotConfigured,
}
