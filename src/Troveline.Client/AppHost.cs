using Troveline.Platform;
using Troveline.Platform.Device;
using Troveline.Platform.Media;
using Troveline.Platform.Sensors;

namespace Troveline.Client;

/// <summary>What the app runs on: the engine, the device's files and preferences, the window, the browser
/// hand-off and the sensors. Built by the desktop boot or by a test harness before <see cref="App.Boot"/>.</summary>
public sealed class AppHost
{
    public required Engine Engine { get; init; }
    public required DevicePaths Paths { get; init; }

    /// <summary>Null opens the preferences file under <see cref="Paths"/>.</summary>
    public Preferences? Preferences { get; init; }

    /// <summary>Null uses the window host's (<see cref="DeviceWindows.Current"/>), else a headless window.</summary>
    public IDeviceWindow? Window { get; init; }

    public IBrowser Browser { get; init; } = new XdgBrowser();

    /// <summary>The map tiles' source as the operator set it (an XYZ address); it wins over the user's preference.</summary>
    public string? TileSource { get; init; }

    /// <summary>The tiles of the embedded demo service's town: used when neither the operator nor the user chose.</summary>
    public string? DemoTileSource { get; init; }

    /// <summary>The desktop's notifications; null uses the session bus's notification service.</summary>
    public IDesktopNotifications? Notifications { get; init; }

    /// <summary>Null uses <see cref="SensorDevices.Default"/>.</summary>
    public ISensorDevice? Sensors { get; init; }

    /// <summary>The gallery (a file picker); null: picking ends with none.</summary>
    public IFilePicker? FilePicker { get; init; }

    /// <summary>The camera; null: capturing ends with none.</summary>
    public ICameraCapture? Camera { get; init; }

    /// <summary>The AR framework; null uses <see cref="Troveline.Platform.Ar.ArDevices.Default"/>.</summary>
    public Troveline.Platform.Ar.IArDevice? Ar { get; init; }

    /// <summary>The HTTP stack for the service; null uses the shared one.</summary>
    public HttpMessageHandler? Http { get; init; }
}
