using Troveline.Platform.Ar;
using Troveline.Platform.Device;
using Troveline.Platform.Sensors;
using Troveline.Platform.Sim;

namespace Troveline.Desktop;

/// <summary>What the desktop boot started beside the app and stops at exit: the embedded service (when one
/// runs) and the simulated device.</summary>
internal sealed class EmbeddedRun(EmbeddedService? service, SimDevice device) : IAsyncDisposable
{
    public EmbeddedService? Service => service;

    public async ValueTask DisposeAsync()
    {
        if (ReferenceEquals(SensorDevices.Default, device)) SensorDevices.Default = null;
        if (ReferenceEquals(ArDevices.Default, device.Ar)) ArDevices.Default = null;
        device.Dispose();
        if (service != null) await service.DisposeAsync();
        Log.DetachFile();
    }
}
