using Troveline.Platform.Scene;

namespace Troveline.Platform.Ar;

/// <summary>A scene component of the AR framework: reads the AR device handed to it, else <see cref="ArDevices.Default"/>.</summary>
public abstract class ArComponent : Component
{
    private IArDevice? _device;

    public IArDevice Device
    {
        get => _device ??= ArDevices.Require();
        set => _device = value;
    }
}
