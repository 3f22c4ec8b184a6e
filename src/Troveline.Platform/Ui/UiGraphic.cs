namespace Troveline.Platform.Ui;

/// <summary>An element that draws into its node's rectangle: image, raw image or text. Drawn colour = <see cref="Color"/>
/// times the tint a tap target or input field applies. Graphics with <see cref="RaycastTarget"/> receive taps
/// (even when fully transparent) and pass them to the nearest tap target, scroll view or listener at or above them.</summary>
public abstract class UiGraphic : UiElement
{
    private UiColor _color = UiColor.White;

    public UiColor Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            MarkDrawDirty();
        }
    }

    /// <summary>Whether taps stop here (true) or pass through to what lies below (false).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The current tint multiplied in by a tap target or input field; white when untinted.</summary>
    public UiColor Tint
    {
        get => _tint;
        internal set
        {
            if (_tint == value) return;
            _tint = value;
            MarkDrawDirty();
        }
    }
    private UiColor _tint = UiColor.White;

    /// <summary>What is drawn: colour times tint.</summary>
    public UiColor DrawnColor => _color * Tint;

    // The renderer's colour filter for the last drawn colour, so an unchanged colour costs nothing per frame.
    internal object? ColorFilter { get; set; }
    internal uint ColorFilterArgb { get; set; }

    protected internal override void OnDestroyed()
    {
        (ColorFilter as IDisposable)?.Dispose();
        ColorFilter = null;
    }
}
