namespace Troveline.Client.Ar;

/// <summary>The fixed vocabulary of looks: option tables with their stored keys and shown labels, colours, and
/// physical sizes in metres. Keys compare exactly (case-sensitive); an unknown key falls back as each function says.</summary>
public static partial class LookCatalog
{
    /// <summary>One entry of an option table: the key that is stored and sent, the label that is shown.</summary>
    public sealed record Option(string Key, string Label);

    public static readonly IReadOnlyList<Option> Shapes =
    [
        new("locker", "Classic locker"),
        new("cabinet", "Cabinet"),
        new("chest", "Chest"),
        new("safe", "Safe"),
        new("postbox", "Post box"),
        new("crate", "Crate"),
        new("pod", "Pod"),
    ];

    public static readonly IReadOnlyList<Option> Sizes =
    [
        new("s", "Small"),
        new("m", "Medium"),
        new("l", "Large"),
    ];

    public static readonly IReadOnlyList<Option> Finishes =
    [
        new("color", "Plain colour"),
        new("wood_light", "Light wood"),
        new("wood_dark", "Dark wood"),
        new("vinyl", "Vinyl"),
        new("tile", "Tile"),
        new("metal", "Brushed metal"),
        new("stone", "Stone"),
        new("kente", "Kente-style"),
    ];

    public static readonly IReadOnlyList<(string Key, string Label, string Hex)> Colors =
    [
        ("white", "White", "F4F1EA"),
        ("black", "Black", "262626"),
        ("grey", "Grey", "8A8F94"),
        ("red", "Red", "C0392B"),
        ("orange", "Orange", "E67E22"),
        ("gold", "Gold", "E8B10D"),
        ("green", "Troveline green", "0F6E57"),
        ("lime", "Lime", "5DA130"),
        ("blue", "Blue", "2D6CDF"),
        ("navy", "Navy", "1F3A68"),
        ("purple", "Purple", "6C3FA0"),
        ("brown", "Brown", "7A4E2D"),
    ];

    public static readonly IReadOnlyList<Option> Hinges =
    [
        new("left", "Hinge left"),
        new("right", "Hinge right"),
    ];

    /// <summary>True when the finish takes the look's colour.</summary>
    public static bool Tinted(string? finish) => finish is "color" or "vinyl" or "tile" or "metal" or "stone";

    /// <summary>True for shapes with a hinged door whose side the look chooses.</summary>
    public static bool HasHinge(string? shape) => shape is "locker" or "safe";

    public static float SizeScale(string? size) => size switch
    {
        "s" => 0.45f,
        "l" => 1.9f,
        _ => 1.0f,
    };

    /// <summary>Width (x), height (y), depth (z) in metres at size "m"; an unknown shape has the crate's.</summary>
    public static (float Width, float Height, float Depth) BaseSize(string? shape) => shape switch
    {
        "locker" => (0.42f, 1.0f, 0.45f),
        "cabinet" => (0.9f, 1.0f, 0.45f),
        "chest" => (0.9f, 0.6f, 0.55f),
        "safe" => (0.7f, 0.75f, 0.65f),
        "postbox" => (0.45f, 1.0f, 0.45f),
        "pod" => (0.6f, 1.0f, 0.6f),
        _ => (0.65f, 0.65f, 0.65f),
    };

    /// <summary>Panel width and height in metres.</summary>
    public static (float Width, float Height) BillboardSize(string? size) => size switch
    {
        "l" => (3.0f, 2.0f),
        "m" => (1.8f, 1.2f),
        _ => (0.9f, 0.6f),
    };

    public static string Label(IReadOnlyList<Option> options, string key)
    {
        foreach (var o in options)
            if (o.Key == key) return o.Label;
        return key;
    }

    public static string ColorLabel(string key)
    {
        foreach (var c in Colors)
            if (c.Key == key) return c.Label;
        return key;
    }

    /// <summary>Hex RGB without "#"; an unknown key gives Troveline green.</summary>
    public static string ColorHex(string? key)
    {
        foreach (var c in Colors)
            if (c.Key == key) return c.Hex;
        return "0F6E57";
    }

    public static IEnumerable<string> Keys(IReadOnlyList<Option> options)
    {
        foreach (var o in options) yield return o.Key;
    }

    public static IEnumerable<string> ColorKeys()
    {
        foreach (var c in Colors) yield return c.Key;
    }
}
