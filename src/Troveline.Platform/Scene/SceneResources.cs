using System.Collections.Concurrent;

namespace Troveline.Platform.Scene;

/// <summary>Assets looked up by name ("Materials/Beacon", "Textures/Look/tile"): what the app ships or generates
/// at start-up. A factory runs on first load and its result is kept. Missing names load as null, so callers use
/// their built-in fallback.</summary>
public static class SceneResources
{
    private static readonly ConcurrentDictionary<string, Lazy<object?>> _entries = new(StringComparer.Ordinal);

    public static void Register(string name, object asset) => _entries[name] = new Lazy<object?>(asset);

    /// <summary>Registers an asset made on first load (on the loading thread).</summary>
    public static void Register(string name, Func<object?> factory) => _entries[name] = new Lazy<object?>(factory);

    /// <summary>Registers only when nothing is under that name yet.</summary>
    public static bool TryRegister(string name, Func<object?> factory) => _entries.TryAdd(name, new Lazy<object?>(factory));

    public static bool Remove(string name) => _entries.TryRemove(name, out _);

    public static T? Load<T>(string name) where T : class =>
        _entries.TryGetValue(name, out var e) ? e.Value as T : null;
}
