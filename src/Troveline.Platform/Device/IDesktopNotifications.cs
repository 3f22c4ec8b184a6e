namespace Troveline.Platform.Device;

/// <summary>The desktop's notification service, as a phone's notification manager would be.</summary>
public interface IDesktopNotifications : IDisposable
{
    /// <summary>Shows the notice; its id, or null when no notification service answered (after a log warning).</summary>
    Task<uint?> Show(DesktopNotice notice);

    /// <summary>Raised on any thread when the user picks an action of a notice this sender showed: its id and the
    /// action's key.</summary>
    event Action<uint, string>? ActionInvoked;
}
