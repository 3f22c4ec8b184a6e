using Troveline.Platform.Input;

namespace Troveline.Platform.Script;

/// <summary>Key names of the <c>key</c> step: a <see cref="Key"/> name in any case (Escape, Enter, Tab, Backspace,
/// F2, A ...) or a common alias (Esc, Return, Del), after optional modifiers joined by '+' (ctrl+a, shift+tab).</summary>
internal static class ScriptKeys
{
    private static readonly Dictionary<string, Key> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["esc"] = Key.Escape, ["return"] = Key.Enter, ["del"] = Key.Delete, ["pgup"] = Key.PageUp, ["pgdn"] = Key.PageDown,
    };

    public static string Known => string.Join(", ", Enum.GetNames<Key>().Where(n => n != nameof(Key.Unknown)));

    /// <summary>Null plus a reason when the name is not a key.</summary>
    public static (Key, KeyModifiers)? Parse(string name, out string? error)
    {
        error = null;
        var parts = name.Split('+');
        var mods = KeyModifiers.None;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            var m = parts[i].ToLowerInvariant() switch
            {
                "ctrl" or "control" => KeyModifiers.Ctrl,
                "shift" => KeyModifiers.Shift,
                "alt" => KeyModifiers.Alt,
                _ => (KeyModifiers?)null,
            };
            if (m == null)
            {
                error = $"'{parts[i]}' is not a modifier (ctrl, shift, alt)";
                return null;
            }
            mods |= m.Value;
        }
        var last = parts[^1];
        if (Aliases.TryGetValue(last, out var alias)) return (alias, mods);
        if (last.Length > 0 && char.IsLetter(last[0]) && last.All(char.IsLetterOrDigit) && Enum.TryParse<Key>(last, ignoreCase: true, out var key) && key != Key.Unknown)
            return (key, mods);
        error = last.Length == 0 ? $"'{name}' names no key after the '+'" : $"'{last}' is not a key this platform knows ({Known})";
        return null;
    }
}
