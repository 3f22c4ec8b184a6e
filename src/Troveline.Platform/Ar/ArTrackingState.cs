namespace Troveline.Platform.Ar;

/// <summary>How well the device's pose is known: limited while it recovers (fast turns, a blank wall).</summary>
public enum ArTrackingState
{
    None,
    Limited,
    Tracking,
}
