namespace Troveline.Platform.Device;

/// <summary>The process's window, set once by the window host before the app boots; headless hosts leave it
/// unset and the app uses a <see cref="HeadlessWindow"/>.</summary>
public static class DeviceWindows
{
    private static volatile IDeviceWindow? _current;

    public static IDeviceWindow? Current
    {
        get => _current;
        set => _current = value;
    }
}
