namespace Troveline.Platform.Ui;

/// <summary>A sprite (or, without one, a plain rectangle) in the node's colour. Sliced drawing keeps the sprite's
/// border at border pixels / (sprite pixels-per-unit / 100 × <see cref="PixelsPerUnitMultiplier"/>) canvas units:
/// a larger multiplier draws smaller corners. Reports a preferred size to stacks (the sprite's size, or for sliced
/// images its border sum, in units) and no minimum.</summary>
public sealed class UiImage : UiGraphic, ILayoutSource
{
    /// <summary>Canvas reference pixels per unit.</summary>
    public const float ReferencePixelsPerUnit = 100f;

    private UiSprite? _sprite;
    private UiImageType _type;
    private float _multiplier = 1f;

    public UiSprite? Sprite
    {
        get => _sprite;
        set { if (_sprite != value) { _sprite = value; MarkLayoutDirty(); } }
    }

    public UiImageType Type
    {
        get => _type;
        set { if (_type != value) { _type = value; MarkLayoutDirty(); } }
    }

    public float PixelsPerUnitMultiplier
    {
        get => _multiplier;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The pixels-per-unit multiplier must be a positive, finite number (1 draws the sprite's border at its own size).");
            if (_multiplier != value) { _multiplier = value; MarkLayoutDirty(); }
        }
    }

    /// <summary>Sprite pixels per canvas unit as drawn.</summary>
    public float PixelsPerUnit => (_sprite?.PixelsPerUnit ?? 100f) / ReferencePixelsPerUnit * _multiplier;

    /// <summary>The nine-slice border as drawn, in canvas units (zero for simple images or no sprite).</summary>
    public UiInsets BorderUnits
    {
        get
        {
            if (_sprite == null || _type != UiImageType.Sliced) return UiInsets.Zero;
            float k = 1f / PixelsPerUnit;
            var b = _sprite.Border;
            return new UiInsets(b.Left * k, b.Top * k, b.Right * k, b.Bottom * k);
        }
    }

    int ILayoutSource.LayoutPriority => 0;
    void ILayoutSource.CalcLayoutInput(int axis) { }
    float ILayoutSource.GetMin(int axis) => 0;

    float ILayoutSource.GetPreferred(int axis)
    {
        if (_sprite == null) return 0;
        if (_type == UiImageType.Sliced)
        {
            var b = _sprite.Border;
            return (axis == 0 ? b.Horizontal : b.Vertical) / PixelsPerUnit;
        }
        return (axis == 0 ? _sprite.Rect.Width : _sprite.Rect.Height) / PixelsPerUnit;
    }

    float ILayoutSource.GetFlexible(int axis) => -1;
}
