namespace Troveline.Platform.Device;

/// <summary>What the app may ask of the window it runs in. The window host implements it; headless hosts
/// use <see cref="HeadlessWindow"/>.</summary>
public interface IDeviceWindow
{
    /// <summary>The area not covered by notches or system bars, in window pixels, y from the bottom.</summary>
    SafeArea SafeArea { get; }

    /// <summary>While true the display does not sleep or blank; false restores the system's own setting.</summary>
    bool KeepScreenOn { get; set; }
}
