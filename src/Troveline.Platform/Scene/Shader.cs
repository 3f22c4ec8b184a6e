namespace Troveline.Platform.Scene;

/// <summary>The renderer's shaders. "Simple Lit": base texture with tiling, base colour, smoothness, optional
/// specular highlights in a specular colour, lit by the scene's directional light and flat ambient light.
/// "Unlit": flat colour (times an optional base texture), opaque or alpha-blended.</summary>
public sealed class Shader
{
    public static readonly Shader Lit = new("Simple Lit", lit: true);
    public static readonly Shader Unlit = new("Unlit", lit: false);

    private Shader(string name, bool lit)
    {
        Name = name;
        IsLit = lit;
    }

    public string Name { get; }
    public bool IsLit { get; }
    public bool HasBaseTexture => true;
    public bool HasBaseColor => true;
    public bool HasSmoothness => IsLit;
    public bool HasSpecularColor => IsLit;

    /// <summary>The shader of that name ("Simple Lit" or "Unlit"), or null.</summary>
    public static Shader? Find(string name) => name == Lit.Name ? Lit : name == Unlit.Name ? Unlit : null;
}
