namespace Troveline.Platform.Ar;

/// <summary>On the tracking origin: the visual positioning service's support, state and the camera's earth pose.</summary>
public sealed class ArEarthManager : ArComponent
{
    public ArFeatureSupport IsGeospatialModeSupported(ArGeospatialMode mode) =>
        mode == ArGeospatialMode.Disabled ? ArFeatureSupport.Supported : Device.GeospatialSupport;

    public ArEarthState EarthState => Device.EarthState;
    public ArTrackingState EarthTrackingState => Device.EarthTrackingState;
    public ArGeospatialPose CameraGeospatialPose => Device.CameraGeospatialPose;
}
