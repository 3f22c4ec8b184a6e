using Troveline.Platform.Scene;

namespace Troveline.Platform.Ar;

/// <summary>The tracking origin: session space is this node's space; <see cref="CameraOffset"/> is the node between
/// it and the AR camera.</summary>
public sealed class ArOrigin : ArComponent
{
    public ArOriginMode Mode { get; set; } = ArOriginMode.Device;
    public Camera? Camera { get; set; }
    public SceneObject? CameraOffset { get; set; }
}
