using System.Numerics;
using Troveline.Client.Ui;
using Troveline.Platform.Scene;

namespace Troveline.Client.Ar;

/// <summary>Materials of the models (made on demand, cached by a descriptive key for the whole run and shared by
/// every model: never change one you were given) and the single sun that lights all 3D content. Frame thread only.</summary>
public static class LookMaterials
{
    /// <summary>Render layer of AR overlay elements (beams, labels).</summary>
    public const int OverlayLayer = 30;

    /// <summary>Render layer of models in an off-screen preview; the preview camera draws only this layer.</summary>
    public const int PreviewLayer = 29;

    public static readonly Dictionary<string, Material> Cache = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, Texture?> Textures = new(StringComparer.Ordinal);

    private static Material? _matte, _gloss, _unlit;
    private static SceneObject? _sun;

    private static readonly Rgba DefaultSpec = new(0.35f, 0.35f, 0.35f);
    private static readonly Quaternion SunStart = SceneMath.Euler(48, 155, 0);

    static LookMaterials() => LookTextures.Install();

    /// <summary>The model's main surfaces for <paramref name="look"/>. Untinted finishes share one material whatever the colour.</summary>
    public static Material Body(LookCatalog.Look look)
    {
        var tinted = LookCatalog.Tinted(look.finish);
        var c = tinted ? ColorOf(look.color) : Rgba.White;
        switch (look.finish)
        {
            case "tile":
                return Make("body|tile|" + look.color, true, Tex("tile"), c, 0.4f, 0.65f, null);
            case "kente":
                return Make("body|kente", false, Tex("kente"), Rgba.White, 0.6f, 0f, null);
            case "metal":
                return Make("body|metal|" + look.color, true, Tex("metal"), Lighten(c, 0.15f), 0.5f, 0.7f, new Rgba(0.6f, 0.6f, 0.62f));
            case "stone":
                return Make("body|stone|" + look.color, false, Tex("stone"), Lighten(c, 0.35f), 0.8f, 0f, null);
            case "vinyl":
                return Make("body|vinyl|" + look.color, true, Tex("vinyl"), c, 0.5f, 0.8f, new Rgba(0.5f, 0.5f, 0.5f));
            case "wood_light":
            case "wood_dark":
                return Make("body|" + look.finish, true, Tex(look.finish), Rgba.White, 0.6f, 0.25f, new Rgba(0.15f, 0.12f, 0.1f));
            default:
                return Make("body|color|" + look.color, true, null, ColorOf(look.color), 1f, 0.35f, new Rgba(0.2f, 0.2f, 0.2f));
        }
    }

    /// <summary>Trim parts (caps, handles, legs, bands, frames) in a catalog colour.</summary>
    public static Material Trim(string colorKey) =>
        Make("trim|" + colorKey, true, null, ColorOf(colorKey), 1f, 0.6f, new Rgba(0.45f, 0.45f, 0.45f));

    /// <summary>Near-black interior: door openings, slots, vents.</summary>
    public static Material Inside() => Make("inside", false, null, new Rgba(0.08f, 0.075f, 0.07f), 1f, 0f, null);

    /// <summary>Off-white billboard face.</summary>
    public static Material Face() => Make("face", false, null, new Rgba(0.95f, 0.94f, 0.9f), 1f, 0f, null);

    /// <summary>Unlit warm light behind an open door.</summary>
    public static Material Glow() => Flat("glow", new Rgba(1f, 0.86f, 0.55f));

    /// <summary>Unlit gold highlight of a selected model.</summary>
    public static Material Selected() => Flat("selected", new Rgba(Theme.Gold.R, Theme.Gold.G, Theme.Gold.B, Theme.Gold.A));

    /// <summary>An unlit material of a fixed colour, cached as "flat|" + key.</summary>
    public static Material Flat(string key, Rgba color)
    {
        var k = "flat|" + key;
        if (Cache.TryGetValue(k, out var m) && !m.Destroyed) return m;
        m = new Material(Unlit(), k) { Color = color };
        Cache[k] = m;
        return m;
    }

    /// <summary>The colour of a catalog colour key (unknown keys give Troveline green).</summary>
    public static Rgba ColorOf(string key) => Rgba.Html("#" + LookCatalog.ColorHex(key));

    /// <summary>Creates the sun and the ambient light once (at start-up). The sun survives <see cref="SceneWorld.Clear"/>.</summary>
    public static void EnsureLighting(SceneWorld world)
    {
        if (_sun is { Destroyed: false } && _sun.World == world) return;
        _sun = world.Create("Sun");
        _sun.Persistent = true;
        var light = _sun.AddComponent<DirectionalLight>();
        light.Intensity = 1.05f;
        light.Color = new Rgba(1f, 0.97f, 0.92f);
        light.Shadows = false;
        _sun.LocalRotation = SunStart;
        world.AmbientColor = new Rgba(0.52f, 0.53f, 0.56f);
    }

    /// <summary>The sun, or null before <see cref="EnsureLighting"/>.</summary>
    public static SceneObject? Sun => _sun is { Destroyed: false } ? _sun : null;

    /// <summary>Turns the sun to shine from over the viewer's shoulder, 25° to the side of the view; per frame while AR tracks.</summary>
    public static void AimSun(Camera viewer)
    {
        var sun = Sun;
        if (sun == null) return;
        var f = viewer.Object.Forward;
        float yaw = f.X * f.X + f.Z * f.Z > 0.001f ? MathF.Atan2(f.X, f.Z) * SceneMath.Rad2Deg + 25f : 25f;
        sun.LocalRotation = SceneMath.Euler(48, yaw, 0);
    }

    public static void ResetSun()
    {
        if (Sun is { } sun) sun.LocalRotation = SunStart;
    }

    /// <summary>Sets the render layer of <paramref name="obj"/> and all its descendants.</summary>
    public static void SetLayer(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (var child in obj.Children) SetLayer(child, layer);
    }

    internal static Material Template(ref Material? slot, string name, bool gloss)
    {
        if (slot is { Destroyed: false }) return slot;
        var shipped = SceneResources.Load<Material>("Materials/" + name);
        if (shipped is { Destroyed: false })
        {
            slot = shipped;
            return slot;
        }
        slot = new Material(Shader.Find("Simple Lit") ?? Shader.Unlit, name)
        {
            SpecularHighlights = gloss,
            ReceiveShadows = false,
        };
        return slot;
    }

    internal static Material Unlit()
    {
        if (_unlit is { Destroyed: false }) return _unlit;
        var shipped = SceneResources.Load<Material>("Materials/Beacon");
        _unlit = shipped is { Destroyed: false } ? shipped : new Material(Shader.Unlit, "Beacon");
        return _unlit;
    }

    /// <summary>The body texture of that name, set to repeat, or null when the app has none.</summary>
    internal static Texture? Tex(string name)
    {
        if (Textures.TryGetValue(name, out var t) && t is { Destroyed: false }) return t;
        t = SceneResources.Load<Texture>("Textures/Look/" + name);
        if (t != null) t.Wrap = TextureWrap.Repeat;
        Textures[name] = t;
        return t;
    }

    /// <summary>Metres of surface one repeat of the finish's texture covers.</summary>
    internal static float TextureMetres(string finish) => finish switch
    {
        "wood_light" or "wood_dark" => 0.6f,
        "tile" => 0.4f,
        "kente" => 0.6f,
        "stone" => 0.8f,
        _ => 0.5f,
    };

    internal static Material Make(string key, bool gloss, Texture? tex, Rgba color, float metres, float smoothness, Rgba? specular)
    {
        if (Cache.TryGetValue(key, out var m) && !m.Destroyed) return m;
        var template = gloss ? Template(ref _gloss, "LookGloss", true) : Template(ref _matte, "LookMatte", false);
        m = new Material(template, key);
        if (m.Shader.HasBaseTexture)
        {
            m.BaseTexture = tex ?? Texture.White;
            float tiles = 1f / MathF.Max(metres, 0.05f);
            m.Tiling = new Vector2(tiles, tiles);
        }
        m.Color = color;
        if (m.Shader.HasSmoothness) m.Smoothness = smoothness;
        if (m.Shader.HasSpecularColor) m.SpecularColor = specular ?? DefaultSpec;
        Cache[key] = m;
        return m;
    }

    private static Rgba Lighten(Rgba c, float p) =>
        new(c.R + (1 - c.R) * p, c.G + (1 - c.G) * p, c.B + (1 - c.B) * p, c.A);
}
