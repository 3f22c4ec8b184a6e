namespace Troveline.Platform.Ar;

/// <summary>The geospatial extension bound to a session, its origin and camera manager: applies its configuration
/// to the device every frame and switches the mode off again when destroyed.</summary>
public sealed class ArGeospatialExtension : ArComponent
{
    private ArGeospatialMode _applied = ArGeospatialMode.Disabled;

    public ArSession? Session { get; set; }
    public ArOrigin? Origin { get; set; }
    public ArCameraManager? CameraManager { get; set; }
    public ArGeospatialConfig Config { get; set; } = new();

    protected internal override void Update() => Apply();

    protected internal override void OnDestroy()
    {
        if (_applied != ArGeospatialMode.Disabled) Device.SetGeospatialMode(ArGeospatialMode.Disabled);
        _applied = ArGeospatialMode.Disabled;
    }

    /// <summary>Pushes the configuration now (also done every frame).</summary>
    public void Apply()
    {
        if (Config.GeospatialMode == _applied) return;
        _applied = Config.GeospatialMode;
        Device.SetGeospatialMode(_applied);
    }
}
