/*
 * Combines modifier keys as bits, so Shift with Ctrl is 3.
 */
namespace Troveline.Platform.Input;

[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Ctrl = 2, Alt = 4 }
