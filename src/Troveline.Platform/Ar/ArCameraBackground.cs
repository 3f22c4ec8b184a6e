using Troveline.Platform.Scene;

namespace Troveline.Platform.Ar;

/// <summary>On the AR camera: draws the live camera image behind the scene, and its environment depth too when an
/// enabled occlusion manager sits beside it and the camera manager asks for the image before opaque geometry.</summary>
public sealed class ArCameraBackground : ArComponent
{
    protected internal override void Update() => Sync();

    protected internal override void LateUpdate() => Sync();

    protected internal override void OnDestroy()
    {
        if (GetComponent<Camera>() is { } camera) camera.Background = null;
    }

    private void Sync()
    {
        if (GetComponent<Camera>() is not { } camera) return;
        camera.Background = Device.CameraImage;
        var occlusion = GetComponent<ArOcclusionManager>();
        var manager = GetComponent<ArCameraManager>();
        camera.BackgroundDepth = occlusion is { Occluding: true } && manager?.RequestedBackgroundOrder == ArBackgroundOrder.BeforeOpaques;
    }
}
