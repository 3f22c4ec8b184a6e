using Troveline.Platform.Input;

namespace Troveline.Platform.Web;

/// <summary>Our keys as the browser's key events name them. Printable text goes as typed text instead, so only
/// editing and movement keys and the letters of shortcuts are here.</summary>
internal static class WebKeys
{
    public readonly record struct WebKey(string Key, string Code, int VirtualKey);

    public static WebKey? Of(Key key) => key switch
    {
        Key.Enter => new("Enter", "Enter", 13),
        Key.Tab => new("Tab", "Tab", 9),
        Key.Backspace => new("Backspace", "Backspace", 8),
        Key.Delete => new("Delete", "Delete", 46),
        Key.Escape => new("Escape", "Escape", 27),
        Key.Left => new("ArrowLeft", "ArrowLeft", 37),
        Key.Up => new("ArrowUp", "ArrowUp", 38),
        Key.Right => new("ArrowRight", "ArrowRight", 39),
        Key.Down => new("ArrowDown", "ArrowDown", 40),
        Key.Home => new("Home", "Home", 36),
        Key.End => new("End", "End", 35),
        Key.PageUp => new("PageUp", "PageUp", 33),
        Key.PageDown => new("PageDown", "PageDown", 34),
        Key.A => new("a", "KeyA", 65),
        Key.C => new("c", "KeyC", 67),
        Key.X => new("x", "KeyX", 88),
        Key.Z => new("z", "KeyZ", 90),
        Key.Y => new("y", "KeyY", 89),
        _ => null,
    };

    /// <summary>The protocol's modifier bits: Alt 1, Ctrl 2, Shift 8.</summary>
    public static int Modifiers(KeyModifiers m) =>
        (m.HasFlag(KeyModifiers.Alt) ? 1 : 0) | (m.HasFlag(KeyModifiers.Ctrl) ? 2 : 0) | (m.HasFlag(KeyModifiers.Shift) ? 8 : 0);
}
