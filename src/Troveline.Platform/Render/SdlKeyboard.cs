using SDL;
using Troveline.Platform.Device;
using Troveline.Platform.Input;

namespace Troveline.Platform.Render;

/// <summary>The desktop stand-in for the on-screen keyboard: "showing" it turns on OS text input for the
/// window, so typed (and composed) characters arrive as text events only while a field wants them.</summary>
public sealed unsafe class SdlKeyboard : IKeyboard
{
    private SDL_Window* _window;

    internal SdlKeyboard(SDL_Window* window) => _window = window;

    public bool Visible { get; private set; }

    public void Show()
    {
        if (Visible || _window == null) return;
        if (SDL3.SDL_StartTextInput(_window)) Visible = true;
        else Log.Warning("keyboard: could not start text input: " + SDL3.SDL_GetError());
    }

    public void Hide()
    {
        if (!Visible || _window == null) return;
        if (!SDL3.SDL_StopTextInput(_window)) Log.Warning("keyboard: could not stop text input: " + SDL3.SDL_GetError());
        Visible = false;
    }

    /// <summary>The window is going away: forget it, so a late call does nothing.</summary>
    internal void Detach()
    {
        _window = null;
        Visible = false;
    }
}
