using Troveline.Platform.Scene;

namespace Troveline.Platform.Ar;

/// <summary>Sits on the AR camera: keeps its field of view equal to the physical camera's, and carries the camera's
/// requests (light estimation, autofocus, when the camera image is drawn).</summary>
public sealed class ArCameraManager : ArComponent
{
    public bool LightEstimation { get; set; }
    public bool AutoFocusRequested { get; set; } = true;
    public ArBackgroundOrder RequestedBackgroundOrder { get; set; } = ArBackgroundOrder.AfterOpaques;

    protected internal override void Update()
    {
        if (GetComponent<Camera>() is { } camera) camera.FieldOfView = Device.VerticalFieldOfView;
    }
}
