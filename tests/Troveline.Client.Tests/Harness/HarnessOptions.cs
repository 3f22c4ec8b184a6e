using Troveline.Platform.Device;
using Troveline.Platform.Sim;

namespace Troveline.Client.Tests.Harness;

/// <summary>How <see cref="AppHarness"/> starts the app.</summary>
public sealed class HarnessOptions
{
    /// <summary>The service's base address (a <see cref="TestService"/>, or <see cref="AppHarness.Unreachable"/>).</summary>
    public required string ApiBase { get; init; }

    /// <summary>Runs on the preferences before the app loads them (a stored token, a user name).</summary>
    public Action<Preferences>? Prefs { get; init; }

    /// <summary>Runs on the simulated phone before the app starts (permission answers, location off).</summary>
    public Action<SimDevice>? Device { get; init; }

    /// <summary>Profile folder to reuse (a restart); null makes a fresh temporary one.</summary>
    public string? ProfileDir { get; init; }

    /// <summary>The gallery and camera the app gets (null: none, so picking ends with nothing).</summary>
    public Troveline.Platform.Media.IFilePicker? FilePicker { get; init; }

    /// <summary>The app's HTTP stack for the service (a counting handler); null uses the shared one.</summary>
    public HttpMessageHandler? Http { get; init; }
    public Troveline.Platform.Media.ICameraCapture? Camera { get; init; }

    /// <summary>The desktop's notifications; null records them (<see cref="AppHarness.Notices"/>).</summary>
    public IDesktopNotifications? Notifications { get; init; }

    /// <summary>The map tiles' source; null: one that never answers.</summary>
    public string? TileSource { get; init; }

    public int Width { get; init; } = 540;
    public int Height { get; init; } = 1170;
}
