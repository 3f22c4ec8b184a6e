namespace Troveline.Platform.Ui;

/// <summary>Shows an <see cref="IUiImageSource"/> stretched over the node's rectangle, tinted by its colour. With no
/// source (or one that has nothing yet) it draws nothing. <see cref="UvRect"/> picks the part shown, in fractions of
/// the source with y up.</summary>
public sealed class UiRawImage : UiGraphic, IUiTicker
{
    private long _shownVersion;

    /// <summary>Its pixels may change without this element knowing: whoever updates them requests a frame
    /// (<see cref="Engine.RequestFrame"/>) or holds frames while they move.</summary>
    public IUiImageSource? Source
    {
        get => _source;
        set { if (!ReferenceEquals(_source, value)) { _source = value; MarkDrawDirty(); } }
    }
    private IUiImageSource? _source;

    public UiRect UvRect
    {
        get => _uv;
        set { if (_uv != value) { _uv = value; MarkDrawDirty(); } }
    }
    private UiRect _uv = new(0, 0, 1, 1);

    // Per frame: a source with a new picture makes this frame drawn.
    void IUiTicker.Tick(double now, float dt)
    {
        long version = _source?.Version ?? 0;
        if (version == _shownVersion) return;
        _shownVersion = version;
        MarkDrawDirty();
    }
}
