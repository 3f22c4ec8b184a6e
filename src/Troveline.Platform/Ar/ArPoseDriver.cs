namespace Troveline.Platform.Ar;

/// <summary>Moves its node to the tracked camera pose (session space, relative to the origin's camera offset), in the
/// frame's update and again late in the frame, just before rendering.</summary>
public sealed class ArPoseDriver : ArComponent
{
    public bool TrackPosition { get; set; } = true;
    public bool TrackRotation { get; set; } = true;

    protected internal override void Update() => Apply();

    protected internal override void LateUpdate() => Apply();

    private void Apply()
    {
        if (!Device.TryGetCameraPose(out var position, out var rotation)) return;
        if (TrackPosition) Object.LocalPosition = position;
        if (TrackRotation) Object.LocalRotation = rotation;
    }
}
