namespace Troveline.Platform.Ui;

/// <summary>Four edge distances: a stack's padding (canvas units), a sprite's nine-slice border (texture pixels),
/// the safe-area insets (window pixels).</summary>
public readonly record struct UiInsets(float Left, float Top, float Right, float Bottom)
{
    public static readonly UiInsets Zero = default;
    public static UiInsets All(float v) => new(v, v, v, v);
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
    public bool IsZero => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;
}
