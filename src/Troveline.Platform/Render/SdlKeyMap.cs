/*
 * Translates what SDL reports for a key press, a layout key code plus a physical scancode, into
 * one Key, and SDL's modifier bits into KeyModifiers. ToKey asks FromKeycode first and turns to
 * FromScancode only when that answers Key.Unknown. Both are plain switches ending in Key.Unknown,
 * so a key found in neither comes out as Key.Unknown, and SdlEventTranslator then sends the client
 * no key event for it. Nothing here keeps state, so calls may come in any order. The two tables
 * are separate lists: a newly supported key needs an arm in each to be found both by label and by
 * position.
 */
using SDL;
using Troveline.Platform.Input;

namespace Troveline.Platform.Render;

/// <summary>Turns SDL key codes into the platform's <see cref="Key"/> and <see cref="KeyModifiers"/>.</summary>
public static class SdlKeyMap
{
    /// <summary>The key a press means. The layout's key code wins, so Ctrl+Z follows the label on the key
    /// (QWERTZ, AZERTY); the physical position serves when the layout's key is not one we tell apart
    /// (a non-Latin layout), so shortcuts and WASD still work there.</summary>
    public static Key ToKey(SDL_Keycode keycode, SDL_Scancode scancode)
    {
        var byCode = FromKeycode(keycode);
        // The position decides for any code the first table lacks, not only non-Latin letters: "&"
        // from the AZERTY number row with SDL_SCANCODE_1 gives Key.Digit1. Two physical keys can
        // therefore give the same Key: on Dvorak the key labelled S matches by code, and the one
        // labelled O, which sits at the US S position, matches by scancode.
        return byCode != Key.Unknown ? byCode : FromScancode(scancode);
    }

    /// <summary>
    /// Left and right keys are merged, and bits without a line here, such as Caps Lock, Num Lock
    /// and the GUI key, are dropped, so a shortcut still matches while a lock is on.
    /// </summary>
    public static KeyModifiers ToModifiers(SDL_Keymod mod)
    {
        var m = KeyModifiers.None;
        // Each SDL mask used here covers the left and the right key, so the test is for any shared
        // bit; comparing for equality with the mask would demand both keys at once. Left Ctrl with
        // right Shift gives Shift | Ctrl.
        if ((mod & SDL_Keymod.SDL_KMOD_SHIFT) != 0) m |= KeyModifiers.Shift;
        if ((mod & SDL_Keymod.SDL_KMOD_CTRL) != 0) m |= KeyModifiers.Ctrl;
        if ((mod & SDL_Keymod.SDL_KMOD_ALT) != 0) m |= KeyModifiers.Alt;
        return m;
    }

    /// <summary>
    /// Main and keypad variants fold into one Key, so the client cannot tell them apart. The digits
    /// 5 to 9 have no arm in either table: they give Key.Unknown and reach the client only as typed
    /// text.
    /// </summary>
    public static Key FromKeycode(SDL_Keycode keycode) => keycode switch
    {
        SDL_Keycode.SDLK_ESCAPE => Key.Escape,
        SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER or SDL_Keycode.SDLK_RETURN2 => Key.Enter,
        SDL_Keycode.SDLK_TAB => Key.Tab,
        SDL_Keycode.SDLK_BACKSPACE => Key.Backspace,
        SDL_Keycode.SDLK_DELETE => Key.Delete,
        SDL_Keycode.SDLK_LEFT => Key.Left,
        SDL_Keycode.SDLK_RIGHT => Key.Right,
        SDL_Keycode.SDLK_UP => Key.Up,
        SDL_Keycode.SDLK_DOWN => Key.Down,
        SDL_Keycode.SDLK_HOME => Key.Home,
        SDL_Keycode.SDLK_END => Key.End,
        SDL_Keycode.SDLK_PAGEUP => Key.PageUp,
        SDL_Keycode.SDLK_PAGEDOWN => Key.PageDown,
        SDL_Keycode.SDLK_SPACE => Key.Space,
        SDL_Keycode.SDLK_A => Key.A,
        SDL_Keycode.SDLK_C => Key.C,
        SDL_Keycode.SDLK_V => Key.V,
        SDL_Keycode.SDLK_X => Key.X,
        SDL_Keycode.SDLK_Z => Key.Z,
        SDL_Keycode.SDLK_Y => Key.Y,
        SDL_Keycode.SDLK_W => Key.W,
        SDL_Keycode.SDLK_S => Key.S,
        SDL_Keycode.SDLK_D => Key.D,
        SDL_Keycode.SDLK_Q => Key.Q,
        SDL_Keycode.SDLK_E => Key.E,
        SDL_Keycode.SDLK_F1 => Key.F1,
        SDL_Keycode.SDLK_F2 => Key.F2,
        SDL_Keycode.SDLK_F3 => Key.F3,
        SDL_Keycode.SDLK_F4 => Key.F4,
        SDL_Keycode.SDLK_F5 => Key.F5,
        SDL_Keycode.SDLK_F6 => Key.F6,
        SDL_Keycode.SDLK_F7 => Key.F7,
        SDL_Keycode.SDLK_F8 => Key.F8,
        SDL_Keycode.SDLK_F9 => Key.F9,
        SDL_Keycode.SDLK_F10 => Key.F10,
        SDL_Keycode.SDLK_F11 => Key.F11,
        SDL_Keycode.SDLK_F12 => Key.F12,
        SDL_Keycode.SDLK_1 or SDL_Keycode.SDLK_KP_1 => Key.Digit1,
        SDL_Keycode.SDLK_2 or SDL_Keycode.SDLK_KP_2 => Key.Digit2,
        SDL_Keycode.SDLK_3 or SDL_Keycode.SDLK_KP_3 => Key.Digit3,
        SDL_Keycode.SDLK_4 or SDL_Keycode.SDLK_KP_4 => Key.Digit4,
        SDL_Keycode.SDLK_0 or SDL_Keycode.SDLK_KP_0 => Key.Digit0,
        // "+" is shifted "=" on most layouts: either zooms in.
        SDL_Keycode.SDLK_PLUS or SDL_Keycode.SDLK_EQUALS or SDL_Keycode.SDLK_KP_PLUS => Key.Plus,
        SDL_Keycode.SDLK_MINUS or SDL_Keycode.SDLK_KP_MINUS => Key.Minus,
        _ => Key.Unknown,
    };

    /// <summary>
    /// Scancodes name places on a US keyboard, whatever is printed there, and carry no Shift state,
    /// so the "=" position stands for Key.Plus. Keypad digits have no arm here and are recognised
    /// by key code alone.
    /// </summary>
    public static Key FromScancode(SDL_Scancode scancode) => scancode switch
    {
        SDL_Scancode.SDL_SCANCODE_ESCAPE => Key.Escape,
        SDL_Scancode.SDL_SCANCODE_RETURN or SDL_Scancode.SDL_SCANCODE_KP_ENTER => Key.Enter,
        SDL_Scancode.SDL_SCANCODE_TAB => Key.Tab,
        SDL_Scancode.SDL_SCANCODE_BACKSPACE => Key.Backspace,
        SDL_Scancode.SDL_SCANCODE_DELETE => Key.Delete,
        SDL_Scancode.SDL_SCANCODE_LEFT => Key.Left,
        SDL_Scancode.SDL_SCANCODE_RIGHT => Key.Right,
        SDL_Scancode.SDL_SCANCODE_UP => Key.Up,
        SDL_Scancode.SDL_SCANCODE_DOWN => Key.Down,
        SDL_Scancode.SDL_SCANCODE_HOME => Key.Home,
        SDL_Scancode.SDL_SCANCODE_END => Key.End,
        SDL_Scancode.SDL_SCANCODE_PAGEUP => Key.PageUp,
        SDL_Scancode.SDL_SCANCODE_PAGEDOWN => Key.PageDown,
        SDL_Scancode.SDL_SCANCODE_SPACE => Key.Space,
        SDL_Scancode.SDL_SCANCODE_A => Key.A,
        SDL_Scancode.SDL_SCANCODE_C => Key.C,
        SDL_Scancode.SDL_SCANCODE_V => Key.V,
        SDL_Scancode.SDL_SCANCODE_X => Key.X,
        SDL_Scancode.SDL_SCANCODE_Z => Key.Z,
        SDL_Scancode.SDL_SCANCODE_Y => Key.Y,
        SDL_Scancode.SDL_SCANCODE_W => Key.W,
        SDL_Scancode.SDL_SCANCODE_S => Key.S,
        SDL_Scancode.SDL_SCANCODE_D => Key.D,
        SDL_Scancode.SDL_SCANCODE_Q => Key.Q,
        SDL_Scancode.SDL_SCANCODE_E => Key.E,
        SDL_Scancode.SDL_SCANCODE_F1 => Key.F1,
        SDL_Scancode.SDL_SCANCODE_F2 => Key.F2,
        SDL_Scancode.SDL_SCANCODE_F3 => Key.F3,
        SDL_Scancode.SDL_SCANCODE_F4 => Key.F4,
        SDL_Scancode.SDL_SCANCODE_F5 => Key.F5,
        SDL_Scancode.SDL_SCANCODE_F6 => Key.F6,
        SDL_Scancode.SDL_SCANCODE_F7 => Key.F7,
        SDL_Scancode.SDL_SCANCODE_F8 => Key.F8,
        SDL_Scancode.SDL_SCANCODE_F9 => Key.F9,
        SDL_Scancode.SDL_SCANCODE_F10 => Key.F10,
        SDL_Scancode.SDL_SCANCODE_F11 => Key.F11,
        SDL_Scancode.SDL_SCANCODE_F12 => Key.F12,
        SDL_Scancode.SDL_SCANCODE_1 => Key.Digit1,
        SDL_Scancode.SDL_SCANCODE_2 => Key.Digit2,
        SDL_Scancode.SDL_SCANCODE_3 => Key.Digit3,
        SDL_Scancode.SDL_SCANCODE_4 => Key.Digit4,
        SDL_Scancode.SDL_SCANCODE_0 => Key.Digit0,
        SDL_Scancode.SDL_SCANCODE_EQUALS or SDL_Scancode.SDL_SCANCODE_KP_PLUS => Key.Plus,
        SDL_Scancode.SDL_SCANCODE_MINUS or SDL_Scancode.SDL_SCANCODE_KP_MINUS => Key.Minus,
        _ => Key.Unknown,
    };
}
