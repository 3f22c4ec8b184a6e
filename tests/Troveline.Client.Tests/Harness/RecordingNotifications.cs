using Troveline.Platform.Device;

namespace Troveline.Client.Tests.Harness;

/// <summary>A notification service that answers every notice and records it: the app's tests see no alert toasts
/// unless they ask for a real bus.</summary>
public sealed class RecordingNotifications : IDesktopNotifications
{
    private uint _next;

    public List<DesktopNotice> Shown { get; } = [];

    public event Action<uint, string>? ActionInvoked;

    public Task<uint?> Show(DesktopNotice notice)
    {
        lock (Shown) Shown.Add(notice);
        return Task.FromResult<uint?>(Interlocked.Increment(ref _next));
    }

    public void Invoke(uint id, string key) => ActionInvoked?.Invoke(id, key);

    public void Dispose() { }
}
