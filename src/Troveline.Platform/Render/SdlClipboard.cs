using SDL;
using Troveline.Platform.Device;
using Troveline.Platform.Input;

namespace Troveline.Platform.Render;

/// <summary>The system clipboard through SDL (UTF-8 both ways). Call from the frame thread while the window is open.</summary>
public sealed class SdlClipboard : IClipboard
{
    public string GetText()
    {
        // SDL answers "" (and sets an error) when the clipboard holds no text.
        if (!SDL3.SDL_HasClipboardText()) return "";
        return SDL3.SDL_GetClipboardText() ?? "";
    }

    public void SetText(string text)
    {
        if (!SDL3.SDL_SetClipboardText(text ?? ""))
            Log.Warning("clipboard: could not set text: " + SDL3.SDL_GetError());
    }
}
