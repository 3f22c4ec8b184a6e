using SDL;
using Troveline.Platform.Device;

namespace Troveline.Platform.Render;

/// <summary>What the app may ask of the desktop window: its safe area (the whole window less the insets
/// from <see cref="WindowOptions"/>) and keeping the screen awake.</summary>
public sealed unsafe class SdlDeviceWindow : IDeviceWindow
{
    private readonly SdlWindowHost _host;
    private bool _keepScreenOn;

    internal SdlDeviceWindow(SdlWindowHost host) => _host = host;

    public SafeArea SafeArea
    {
        get
        {
            float perPoint = _host.PointHeight > 0 ? _host.PixelHeight / (float)_host.PointHeight : 1;
            float w = _host.PixelWidth, h = _host.PixelHeight;
            float top = Math.Min(h, _host.Options.SafeInsetTop * perPoint);
            float bottom = Math.Min(h - top, _host.Options.SafeInsetBottom * perPoint);
            return new SafeArea(0, bottom, w, h - top - bottom);
        }
    }

    public bool KeepScreenOn
    {
        get => _keepScreenOn;
        set
        {
            if (value == _keepScreenOn) return;
            bool ok = value ? SDL3.SDL_DisableScreenSaver() : SDL3.SDL_EnableScreenSaver();
            if (ok) _keepScreenOn = value;
            else Log.Warning("window: screen saver setting not changed: " + SDL3.SDL_GetError());
        }
    }
}
