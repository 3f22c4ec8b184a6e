namespace Troveline.Platform.Ui;

/// <summary>Sizes its own node to the node's preferred (or minimum) size on each axis it fits, keeping the anchors:
/// e.g. a scroll view's content growing with its stack. Its parent must not be a stack controlling that axis
/// (layout fails with an explanation if it is).</summary>
public sealed class UiFitContent : UiElement, ILayoutController
{
    private UiFitMode _horizontal;
    private UiFitMode _vertical;

    public UiFitMode HorizontalFit
    {
        get => _horizontal;
        set { if (_horizontal != value) { _horizontal = value; MarkLayoutDirty(); } }
    }

    public UiFitMode VerticalFit
    {
        get => _vertical;
        set { if (_vertical != value) { _vertical = value; MarkLayoutDirty(); } }
    }

    bool ILayoutController.IsSelfController => true;

    void ILayoutController.SetLayout(int axis)
    {
        var mode = axis == 0 ? _horizontal : _vertical;
        if (mode == UiFitMode.Unconstrained) return;
        var n = Node;
        float size = mode == UiFitMode.MinSize ? (axis == 0 ? n.MinX : n.MinY) : (axis == 0 ? n.PrefX : n.PrefY);
        // Keep the anchors: the size delta is whatever the anchors do not already span.
        var parent = n.Parent!.RectField;
        float parentSize = axis == 0 ? parent.Width : parent.Height;
        float span = axis == 0 ? n.AnchorMax.X - n.AnchorMin.X : n.AnchorMax.Y - n.AnchorMin.Y;
        n.SetLayoutSizeDeltaAxis(axis, size - parentSize * span);
    }
}
