using System.Numerics;

namespace Troveline.Platform.Ui;

/// <summary>A region of a texture with a nine-slice border, drawn by <see cref="UiImage"/>. Made once and shared.</summary>
public sealed class UiSprite
{
    private UiSprite(UiTexture texture, UiRect rect, UiInsets border, float pixelsPerUnit, Vector2 pivot, string name)
    {
        Texture = texture;
        Rect = rect;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot;
        Name = name;
    }

    public UiTexture Texture { get; }

    /// <summary>The region in texture pixels, origin at the texture's bottom-left.</summary>
    public UiRect Rect { get; }

    /// <summary>Nine-slice border in texture pixels: this much of each edge keeps its size when the image stretches.</summary>
    public UiInsets Border { get; }

    /// <summary>Texture pixels per unit; with the canvas's 100 reference pixels per unit, 100 means one pixel per canvas unit.</summary>
    public float PixelsPerUnit { get; }

    public Vector2 Pivot { get; }
    public string Name { get; }

    /// <summary>A sprite over the whole texture (or <paramref name="rect"/>), pivot at its centre by default.</summary>
    public static UiSprite Create(UiTexture texture, UiInsets border = default, float pixelsPerUnit = 100,
        UiRect? rect = null, Vector2? pivot = null, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be positive (100 is the usual value).");
        var r = rect ?? new UiRect(0, 0, texture.Width, texture.Height);
        if (r.X < 0 || r.Y < 0 || r.XMax > texture.Width || r.YMax > texture.Height || r.IsEmpty)
            throw new ArgumentOutOfRangeException(nameof(rect), r, $"The sprite's rectangle must lie inside the {texture.Width} x {texture.Height} texture.");
        if (border.Left < 0 || border.Right < 0 || border.Top < 0 || border.Bottom < 0 || border.Horizontal > r.Width || border.Vertical > r.Height)
            throw new ArgumentOutOfRangeException(nameof(border), border, $"A nine-slice border must be non-negative and fit inside the {r.Width} x {r.Height} sprite.");
        return new UiSprite(texture, r, border, pixelsPerUnit, pivot ?? new Vector2(0.5f, 0.5f), name ?? texture.Name);
    }

    public override string ToString() => Name;
}
