namespace Troveline.Platform.Device;

/// <summary>A window with no system decorations: the safe area is the whole engine surface unless set.</summary>
public sealed class HeadlessWindow(Engine engine) : IDeviceWindow
{
    private SafeArea? _safeArea;

    public SafeArea SafeArea
    {
        get => _safeArea ?? new SafeArea(0, 0, engine.PixelWidth, engine.PixelHeight);
        set => _safeArea = value;
    }

    public bool KeepScreenOn { get; set; }
}
