namespace Troveline.Platform.Ar;

/// <summary>Quality of the environment depth an occlusion manager asks for.</summary>
public enum ArDepthMode
{
    Disabled,
    Fastest,
    Medium,
    Best,
}
