using System.Numerics;

namespace Troveline.Platform.Scene;

/// <summary>How a surface is drawn: a shader and its properties. Plain data shared by any number of renderers;
/// changes show on the next frame.</summary>
public sealed class Material
{
    public Material(Shader shader, string name = "material")
    {
        Shader = shader;
        Name = name;
    }

    /// <summary>A copy of <paramref name="template"/> with every property, under a new name.</summary>
    public Material(Material template, string name)
    {
        Shader = template.Shader;
        Name = name;
        BaseTexture = template.BaseTexture;
        Tiling = template.Tiling;
        Color = template.Color;
        Smoothness = template.Smoothness;
        SpecularHighlights = template.SpecularHighlights;
        SpecularColor = template.SpecularColor;
        ReceiveShadows = template.ReceiveShadows;
        AlphaBlend = template.AlphaBlend;
    }

    public string Name { get; set; }

    /// <summary>Process-unique number; renderers sort draws by it.</summary>
    public int Id { get; } = System.Threading.Interlocked.Increment(ref _nextId);
    private static int _nextId;
    public Shader Shader { get; set; }

    /// <summary>Sampled with UV × <see cref="Tiling"/>; null samples white.</summary>
    public Texture? BaseTexture { get; set; }

    /// <summary>Texture repeats per UV unit in u and v.</summary>
    public Vector2 Tiling { get; set; } = Vector2.One;

    /// <summary>The base (main) colour, multiplied with the texture.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>0 = rough, 1 = mirror-like: the tightness of the specular highlight.</summary>
    public float Smoothness { get; set; } = 0.5f;

    public bool SpecularHighlights { get; set; }
    public Rgba SpecularColor { get; set; } = new(0.2f, 0.2f, 0.2f);
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Unlit only: blend by the colour's alpha and draw after opaque surfaces, back to front.</summary>
    public bool AlphaBlend { get; set; }

    public bool Destroyed { get; private set; }
    public void Destroy() => Destroyed = true;
}
