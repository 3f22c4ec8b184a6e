namespace Troveline.Platform.Ui;

/// <summary>Lays out the node's active children in a column (<see cref="UiVStack"/>) or a row (<see cref="UiHStack"/>),
/// first child at the top or left. Along the stack each child gets its preferred size, shrunk towards its minimum when
/// space is short, plus a share of any surplus in proportion to its flexible size; across it each child spans the
/// inner width or height when flexible, else its preferred size. Without control of a child's size on an axis the
/// child keeps its own size there and is only positioned. Reports the summed sizes (plus padding and spacing) to its
/// own parent. Defaults: control both sizes, expand both ways, upper-left alignment.</summary>
public abstract class UiStack : UiElement, ILayoutSource, ILayoutController
{
    private UiInsets _padding;
    private float _spacing;
    private UiAlign _childAlignment;
    private bool _controlWidth = true, _controlHeight = true;
    private bool _expandWidth = true, _expandHeight = true;
    private readonly float[] _min = new float[2], _pref = new float[2], _flex = new float[2];
    private readonly List<UiNode> _children = [];

    protected abstract bool IsVertical { get; }

    public UiInsets Padding
    {
        get => _padding;
        set { if (_padding != value) { _padding = value; MarkLayoutDirty(); } }
    }

    /// <summary>Gap between neighbouring children, in units.</summary>
    public float Spacing
    {
        get => _spacing;
        set { if (_spacing != value) { _spacing = value; MarkLayoutDirty(); } }
    }

    /// <summary>Where the children sit when they do not fill the stack.</summary>
    public UiAlign ChildAlignment
    {
        get => _childAlignment;
        set { if (_childAlignment != value) { _childAlignment = value; MarkLayoutDirty(); } }
    }

    public bool ControlChildWidth
    {
        get => _controlWidth;
        set { if (_controlWidth != value) { _controlWidth = value; MarkLayoutDirty(); } }
    }

    public bool ControlChildHeight
    {
        get => _controlHeight;
        set { if (_controlHeight != value) { _controlHeight = value; MarkLayoutDirty(); } }
    }

    /// <summary>Treat every child as at least flexibly 1 wide, so surplus width is shared out and children fill it.</summary>
    public bool ForceExpandWidth
    {
        get => _expandWidth;
        set { if (_expandWidth != value) { _expandWidth = value; MarkLayoutDirty(); } }
    }

    public bool ForceExpandHeight
    {
        get => _expandHeight;
        set { if (_expandHeight != value) { _expandHeight = value; MarkLayoutDirty(); } }
    }

    int ILayoutSource.LayoutPriority => 0;
    float ILayoutSource.GetMin(int axis) => _min[axis];
    float ILayoutSource.GetPreferred(int axis) => _pref[axis];
    float ILayoutSource.GetFlexible(int axis) => _flex[axis];
    bool ILayoutController.IsSelfController => false;

    void ILayoutSource.CalcLayoutInput(int axis)
    {
        CollectChildren();
        float padding = axis == 0 ? _padding.Horizontal : _padding.Vertical;
        bool control = axis == 0 ? _controlWidth : _controlHeight;
        bool expand = axis == 0 ? _expandWidth : _expandHeight;
        bool across = IsVertical ^ (axis == 1);
        float totalMin = padding, totalPref = padding, totalFlex = 0;
        foreach (var c in _children)
        {
            ChildSizes(c, axis, control, expand, out float min, out float pref, out float flex);
            if (across)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPref = MathF.Max(pref + padding, totalPref);
                totalFlex = MathF.Max(flex, totalFlex);
            }
            else
            {
                totalMin += min + _spacing;
                totalPref += pref + _spacing;
                totalFlex += flex;
            }
        }
        if (!across && _children.Count > 0)
        {
            totalMin -= _spacing;
            totalPref -= _spacing;
        }
        _min[axis] = totalMin;
        _pref[axis] = MathF.Max(totalMin, totalPref);
        _flex[axis] = totalFlex;
    }

    void ILayoutController.SetLayout(int axis)
    {
        CollectChildren();
        var rect = Node.RectField;
        float size = axis == 0 ? rect.Width : rect.Height;
        bool control = axis == 0 ? _controlWidth : _controlHeight;
        bool expand = axis == 0 ? _expandWidth : _expandHeight;
        float align = Alignment(axis);
        bool across = IsVertical ^ (axis == 1);
        if (control) CheckNoSelfFitting(axis);

        if (across)
        {
            float inner = size - (axis == 0 ? _padding.Horizontal : _padding.Vertical);
            foreach (var c in _children)
            {
                ChildSizes(c, axis, control, expand, out float min, out float pref, out float flex);
                float required = Math.Clamp(inner, min, MathF.Max(min, flex > 0 ? size : pref));
                float start = StartOffset(axis, required, size, align);
                if (control) Place(c, axis, start, required);
                else Place(c, axis, start + (required - Own(c, axis)) * align, null);
            }
            return;
        }

        float pos = axis == 0 ? _padding.Left : _padding.Top;
        float multiplier = 0;
        float surplus = size - _pref[axis];
        if (surplus > 0)
        {
            if (_flex[axis] == 0) pos = StartOffset(axis, _pref[axis] - (axis == 0 ? _padding.Horizontal : _padding.Vertical), size, align);
            else if (_flex[axis] > 0) multiplier = surplus / _flex[axis];
        }
        float lerp = _min[axis] != _pref[axis] ? Math.Clamp((size - _min[axis]) / (_pref[axis] - _min[axis]), 0f, 1f) : 0f;
        foreach (var c in _children)
        {
            ChildSizes(c, axis, control, expand, out float min, out float pref, out float flex);
            float childSize = min + (pref - min) * lerp + flex * multiplier;
            if (control) Place(c, axis, pos, childSize);
            else Place(c, axis, pos + (childSize - Own(c, axis)) * align, null);
            pos += childSize + _spacing;
        }
    }

    private float Alignment(int axis) => axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    private float StartOffset(int axis, float requiredWithoutPadding, float available, float align)
    {
        float required = requiredWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        return (axis == 0 ? _padding.Left : _padding.Top) + (available - required) * align;
    }

    private static float Own(UiNode c, int axis) => axis == 0 ? c.SizeDelta.X : c.SizeDelta.Y;

    // Positions are measured from the stack's left edge (axis 0) or top edge (axis 1), as a child with its
    // anchors at the stack's upper-left corner.
    private static void Place(UiNode c, int axis, float pos, float? size)
    {
        c.SetLayoutAnchorsAxis(axis, axis == 0 ? 0 : 1, axis == 0 ? 0 : 1);
        float s = size ?? Own(c, axis);
        if (size.HasValue) c.SetLayoutSizeDeltaAxis(axis, s);
        float pivot = axis == 0 ? c.Pivot.X : c.Pivot.Y;
        c.SetLayoutPositionAxis(axis, axis == 0 ? pos + s * pivot : -pos - s * (1 - pivot));
    }

    private static void ChildSizes(UiNode c, int axis, bool control, bool expand, out float min, out float pref, out float flex)
    {
        if (!control)
        {
            min = Own(c, axis);
            pref = min;
            flex = 0;
        }
        else
        {
            min = axis == 0 ? c.MinX : c.MinY;
            pref = axis == 0 ? c.PrefX : c.PrefY;
            flex = axis == 0 ? c.FlexX : c.FlexY;
        }
        if (expand) flex = MathF.Max(flex, 1);
    }

    private void CheckNoSelfFitting(int axis)
    {
        foreach (var c in _children)
        {
            var fit = c.Get<UiFitContent>();
            if (fit == null || !fit.IsLive) continue;
            if ((axis == 0 ? fit.HorizontalFit : fit.VerticalFit) == UiFitMode.Unconstrained) continue;
            string dim = axis == 0 ? "width" : "height";
            throw new InvalidOperationException(
                $"The stack on '{Node.Path}' controls the {dim} of its child '{c.Path}', which also fits its own content on that axis. " +
                $"Remove one of the two: drop the child's fit-to-content {dim}, or turn off ControlChild{(axis == 0 ? "Width" : "Height")} on the stack " +
                "(the stack already gives the child its preferred size).");
        }
    }

    private void CollectChildren()
    {
        _children.Clear();
        foreach (var c in Node.ChildList)
        {
            if (c.Destroyed || !c.ActiveSelf) continue;
            var hints = c.Get<UiSizeHints>();
            if (hints != null && hints.IsLive && hints.IgnoreLayout) continue;
            _children.Add(c);
        }
    }
}
