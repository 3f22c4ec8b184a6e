/*
 * Carries one key transition; KeyState counts a repeated Down as held, not newly pressed.
 */
namespace Troveline.Platform.Input;

public readonly record struct KeyEvent(Key Key, KeyModifiers Modifiers, bool Down, bool Repeat = false);
