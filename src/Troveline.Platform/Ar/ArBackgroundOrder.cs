namespace Troveline.Platform.Ar;

/// <summary>When the camera image is drawn: after the opaque scene (cheap, fills what is left) or before it (needed
/// for depth occlusion, since the image carries the environment's depth).</summary>
public enum ArBackgroundOrder
{
    AfterOpaques,
    BeforeOpaques,
}
