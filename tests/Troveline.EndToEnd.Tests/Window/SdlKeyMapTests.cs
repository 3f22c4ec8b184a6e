/*
 * Checks the two lookups that turn SDL keyboard values into the program's own: ToKey for a key and
 * ToModifiers for the modifiers held with it. Each is called directly with SDL constants, one
 * table row per case, so no window or keyboard is involved. The key rows fix which input wins when
 * the layout's keycode and the physical scancode disagree, and the modifier rows fix which bits
 * count.
 */
using SDL;
using Troveline.Platform.Input;
using Troveline.Platform.Render;

namespace Troveline.EndToEnd.Tests.Window;

public class SdlKeyMapTests
{
    /// <summary>
    /// In most rows keycode and scancode name the same key, so they show the mapping but not which
    /// input was used. The rows where they differ settle that: keycode Z at scancode Y gives Z,
    /// while the unmapped keycode 0x444 at scancode C gives C. Unknown is the result when neither
    /// leads to a mapped key, as with B. Return and keypad Enter both become Key.Enter.
    /// </summary>
    [Theory]
    [InlineData(SDL_Keycode.SDLK_ESCAPE, SDL_Scancode.SDL_SCANCODE_ESCAPE, Key.Escape)]
    [InlineData(SDL_Keycode.SDLK_RETURN, SDL_Scancode.SDL_SCANCODE_RETURN, Key.Enter)]
    [InlineData(SDL_Keycode.SDLK_KP_ENTER, SDL_Scancode.SDL_SCANCODE_KP_ENTER, Key.Enter)]
    [InlineData(SDL_Keycode.SDLK_BACKSPACE, SDL_Scancode.SDL_SCANCODE_BACKSPACE, Key.Backspace)]
    [InlineData(SDL_Keycode.SDLK_DELETE, SDL_Scancode.SDL_SCANCODE_DELETE, Key.Delete)]
    [InlineData(SDL_Keycode.SDLK_TAB, SDL_Scancode.SDL_SCANCODE_TAB, Key.Tab)]
    [InlineData(SDL_Keycode.SDLK_LEFT, SDL_Scancode.SDL_SCANCODE_LEFT, Key.Left)]
    [InlineData(SDL_Keycode.SDLK_UP, SDL_Scancode.SDL_SCANCODE_UP, Key.Up)]
    [InlineData(SDL_Keycode.SDLK_HOME, SDL_Scancode.SDL_SCANCODE_HOME, Key.Home)]
    [InlineData(SDL_Keycode.SDLK_END, SDL_Scancode.SDL_SCANCODE_END, Key.End)]
    [InlineData(SDL_Keycode.SDLK_PAGEDOWN, SDL_Scancode.SDL_SCANCODE_PAGEDOWN, Key.PageDown)]
    [InlineData(SDL_Keycode.SDLK_SPACE, SDL_Scancode.SDL_SCANCODE_SPACE, Key.Space)]
    [InlineData(SDL_Keycode.SDLK_F12, SDL_Scancode.SDL_SCANCODE_F12, Key.F12)]
    [InlineData(SDL_Keycode.SDLK_W, SDL_Scancode.SDL_SCANCODE_W, Key.W)]
    // A German layout: the key labelled Z sits where QWERTY has Y; the label wins, so Ctrl+Z is undo.
    [InlineData(SDL_Keycode.SDLK_Z, SDL_Scancode.SDL_SCANCODE_Y, Key.Z)]
    // AZERTY: the key labelled A is QWERTY's Q position.
    [InlineData(SDL_Keycode.SDLK_A, SDL_Scancode.SDL_SCANCODE_Q, Key.A)]
    // A layout whose key means something we do not tell apart falls back to the key's position.
    [InlineData((SDL_Keycode)0x444, SDL_Scancode.SDL_SCANCODE_C, Key.C)]
    [InlineData(SDL_Keycode.SDLK_B, SDL_Scancode.SDL_SCANCODE_B, Key.Unknown)]
    [InlineData(SDL_Keycode.SDLK_CAPSLOCK, SDL_Scancode.SDL_SCANCODE_CAPSLOCK, Key.Unknown)]
    [InlineData(SDL_Keycode.SDLK_UNKNOWN, SDL_Scancode.SDL_SCANCODE_UNKNOWN, Key.Unknown)]
    public void Key_follows_the_layout_then_the_position(SDL_Keycode keycode, SDL_Scancode scancode, Key expected)
    {
        Assert.Equal(expected, SdlKeyMap.ToKey(keycode, scancode));
    }

    /// <summary>
    /// SDL packs the held modifiers and the lock states into one set of bits, so a value can hold
    /// several at once. Caps Lock with left Ctrl must still give Ctrl, which comparing the whole
    /// value with a single flag would miss. Left and right versions give the same result, and the
    /// three-key row shows that flags add up.
    /// </summary>
    [Theory]
    [InlineData(SDL_Keymod.SDL_KMOD_NONE, KeyModifiers.None)]
    [InlineData(SDL_Keymod.SDL_KMOD_LSHIFT, KeyModifiers.Shift)]
    [InlineData(SDL_Keymod.SDL_KMOD_RSHIFT, KeyModifiers.Shift)]
    [InlineData(SDL_Keymod.SDL_KMOD_LCTRL, KeyModifiers.Ctrl)]
    [InlineData(SDL_Keymod.SDL_KMOD_RCTRL, KeyModifiers.Ctrl)]
    [InlineData(SDL_Keymod.SDL_KMOD_LALT, KeyModifiers.Alt)]
    [InlineData(SDL_Keymod.SDL_KMOD_RALT, KeyModifiers.Alt)]
    [InlineData(SDL_Keymod.SDL_KMOD_LCTRL | SDL_Keymod.SDL_KMOD_RSHIFT | SDL_Keymod.SDL_KMOD_LALT, KeyModifiers.Ctrl | KeyModifiers.Shift | KeyModifiers.Alt)]
    // Lock keys and the system key are not modifiers of a shortcut.
    [InlineData(SDL_Keymod.SDL_KMOD_CAPS | SDL_Keymod.SDL_KMOD_NUM | SDL_Keymod.SDL_KMOD_LGUI, KeyModifiers.None)]
    [InlineData(SDL_Keymod.SDL_KMOD_CAPS | SDL_Keymod.SDL_KMOD_LCTRL, KeyModifiers.Ctrl)]
    public void Modifiers_map_both_sides_and_ignore_locks(SDL_Keymod mod, KeyModifiers expected)
    {
        Assert.Equal(expected, SdlKeyMap.ToModifiers(mod));
    }
}
