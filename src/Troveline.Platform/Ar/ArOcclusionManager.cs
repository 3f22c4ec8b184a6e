namespace Troveline.Platform.Ar;

/// <summary>On the AR camera: asks for environment depth so the real world hides virtual objects behind it. Disabling
/// the component turns occlusion off.</summary>
public sealed class ArOcclusionManager : ArComponent
{
    public ArDepthMode RequestedEnvironmentDepthMode { get; set; } = ArDepthMode.Medium;
    public bool TemporalSmoothing { get; set; } = true;
    public ArOcclusionPreference RequestedOcclusionPreference { get; set; } = ArOcclusionPreference.PreferEnvironment;

    /// <summary>Enabled, asking for depth, and the device has depth to give.</summary>
    public bool Occluding => IsLive && RequestedEnvironmentDepthMode != ArDepthMode.Disabled
        && RequestedOcclusionPreference != ArOcclusionPreference.NoOcclusion && Device.EnvironmentDepthSupported;
}
