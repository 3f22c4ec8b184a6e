namespace Troveline.Platform.Ui;

/// <summary>Sizes a parent stack reads for this node, overriding what its other elements report. A negative value
/// (the default) leaves that hint unset. Flexible sizes are relative weights for sharing surplus space.</summary>
public sealed class UiSizeHints : UiElement, ILayoutSource
{
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    private bool _ignoreLayout;

    public float MinWidth { get => _minWidth; set => Set(ref _minWidth, value); }
    public float MinHeight { get => _minHeight; set => Set(ref _minHeight, value); }
    public float PreferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }
    public float PreferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }
    public float FlexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }
    public float FlexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }

    /// <summary>When true, parent stacks skip this node entirely: it keeps its own anchors and offsets.</summary>
    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set
        {
            if (_ignoreLayout == value) return;
            _ignoreLayout = value;
            // The parent's stack gains or loses a child.
            Layer.MarkLayoutDirty();
            Layer.MarkStructureChanged();
        }
    }

    int ILayoutSource.LayoutPriority => 1;
    void ILayoutSource.CalcLayoutInput(int axis) { }
    float ILayoutSource.GetMin(int axis) => axis == 0 ? _minWidth : _minHeight;
    float ILayoutSource.GetPreferred(int axis) => axis == 0 ? _preferredWidth : _preferredHeight;
    float ILayoutSource.GetFlexible(int axis) => axis == 0 ? _flexibleWidth : _flexibleHeight;

    private void Set(ref float field, float value)
    {
        if (float.IsNaN(value) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A size hint must be a finite number (negative leaves it unset).");
        if (field == value) return;
        field = value;
        MarkLayoutDirty();
    }
}
