using System.Numerics;
using Troveline.Platform.Render;

namespace Troveline.Platform.Ui;

/// <summary>Text in the node's rectangle. <see cref="Size"/> is the font size (em) in canvas units. No markup: the
/// text is shown as it stands. Reports to stacks a preferred width (the longest line unwrapped) and a preferred
/// height (all lines wrapped at the node's current width), no minimum, no flexibility. Shaping and line breaking are
/// cached and redone only when the text, font, size or width changes.</summary>
public sealed class UiText : UiGraphic, ILayoutSource
{
    private string _text = "";
    private UiFont? _font;
    private float _size = 40;
    private UiFontStyle _style;
    private UiAlign _alignment;
    private UiHorizontalOverflow _horizontalOverflow;
    private UiVerticalOverflow _verticalOverflow;
    private bool _bestFit;
    private int _minSize = 10;
    private int _maxSize = 40;
    private float _lineSpacing = 1;

    public UiText()
    {
        // Dark grey by default, readable on the usual light backgrounds.
        Color = new UiColor(0.196f, 0.196f, 0.196f, 1);
    }

    private UiTextLayout? _unwrapped;     // at Size, no wrapping: preferred width
    private UiTextLayout? _wrapped;       // at Size, wrapped at _wrappedWidth: preferred height
    private float _wrappedWidth = float.NaN;
    private UiTextLayout? _render;        // what is drawn, for _renderBox
    private Vector2 _renderBox = new(float.NaN, float.NaN);

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            Invalidate();
        }
    }

    /// <summary>Null means <see cref="UiFont.Default"/>.</summary>
    public UiFont? Font
    {
        get => _font;
        set { if (_font != value) { _font = value; Invalidate(); } }
    }

    public float Size
    {
        get => _size;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A font size must be a positive number of canvas units.");
            if (_size != value) { _size = value; Invalidate(); }
        }
    }

    public UiFontStyle Style
    {
        get => _style;
        set { if (_style != value) { _style = value; Invalidate(); } }
    }

    public UiAlign Alignment
    {
        get => _alignment;
        set { if (_alignment != value) { _alignment = value; MarkDrawDirty(); } }
    }

    public UiHorizontalOverflow HorizontalOverflow
    {
        get => _horizontalOverflow;
        set { if (_horizontalOverflow != value) { _horizontalOverflow = value; Invalidate(); } }
    }

    public UiVerticalOverflow VerticalOverflow
    {
        get => _verticalOverflow;
        set { if (_verticalOverflow != value) { _verticalOverflow = value; _renderBox = new(float.NaN, float.NaN); MarkDrawDirty(); } }
    }

    /// <summary>Shrink (or grow) to the largest whole size between <see cref="MinSize"/> and <see cref="MaxSize"/> at which
    /// the text fits the rectangle; <see cref="Size"/> is then only used for the preferred sizes.</summary>
    public bool BestFit
    {
        get => _bestFit;
        set { if (_bestFit != value) { _bestFit = value; FitChanged(); } }
    }

    /// <summary>With <see cref="BestFit"/> and wrapping: every size down to <see cref="MinSize"/> is tried on one line
    /// first, and only when even that does not fit does the text wrap, at <see cref="MinSize"/> (a title that shrinks
    /// before it breaks).</summary>
    public bool ShrinkBeforeWrap
    {
        get => _shrinkFirst;
        set { if (_shrinkFirst != value) { _shrinkFirst = value; Invalidate(); } }
    }
    private bool _shrinkFirst;

    public int MinSize
    {
        get => _minSize;
        set { if (_minSize != value) { _minSize = Math.Max(1, value); FitChanged(); } }
    }

    public int MaxSize
    {
        get => _maxSize;
        set { if (_maxSize != value) { _maxSize = Math.Max(1, value); FitChanged(); } }
    }

    /// <summary>Multiplies the distance between baselines; 1 is the font's own line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Line spacing must be a positive factor (1 is single spacing).");
            if (_lineSpacing != value) { _lineSpacing = value; Invalidate(); }
        }
    }

    /// <summary>A copy of the text drawn underneath, offset by <see cref="ShadowOffset"/> units, in <see cref="ShadowColor"/>.</summary>
    public bool Shadow { get => _shadow; set { if (_shadow != value) { _shadow = value; MarkDrawDirty(); } } }
    public UiColor ShadowColor { get => _shadowColor; set { if (_shadowColor != value) { _shadowColor = value; MarkDrawDirty(); } } }
    public Vector2 ShadowOffset { get => _shadowOffset; set { if (_shadowOffset != value) { _shadowOffset = value; MarkDrawDirty(); } } }
    private bool _shadow;
    private UiColor _shadowColor = new(0, 0, 0, 0.5f);
    private Vector2 _shadowOffset = new(2, -2);

    /// <summary>The font size actually drawn (after best fit), in units. Lays out the tree if needed.</summary>
    public float RenderedSize => RenderLayout().Size;

    /// <summary>Lines drawn at the current rectangle (after truncation).</summary>
    public int LineCount { get { var l = RenderLayout(); return VisibleLines(l); } }

    public float PreferredWidth => Unwrapped().Width;

    /// <summary>Height of all lines wrapped at the node's current width (or unwrapped when not wrapping), in units.</summary>
    public float PreferredHeight => PreferredHeightAt(Node.RectField.Width);

    public UiFont EffectiveFont => _font ?? UiFont.Default;

    // Input fields scroll single-line text sideways and clip it to the rectangle.
    internal float ScrollX { get => _scrollX; set { if (_scrollX != value) { _scrollX = value; MarkDrawDirty(); } } }
    internal float ScrollY { get => _scrollY; set { if (_scrollY != value) { _scrollY = value; MarkDrawDirty(); } } }
    private float _scrollX, _scrollY;
    internal bool ClipToRect
    {
        get => _clipToRect;
        set { if (_clipToRect != value) { _clipToRect = value; MarkDrawDirty(); } }
    }
    private bool _clipToRect;

    internal UiInputField? Editor
    {
        get => _editor;
        set { if (_editor != value) { _editor = value; MarkDrawDirty(); } }
    }
    private UiInputField? _editor;

    /// <summary>Cached per-size glyph blobs of the renderer; reset when the layout changes.</summary>
    internal object? DrawCache { get; set; }
    internal int LayoutVersion { get; private set; }

    int ILayoutSource.LayoutPriority => 0;
    void ILayoutSource.CalcLayoutInput(int axis) { }
    // A stack squeezing its row takes the room from the texts that can wrap, never from a chip's one line.
    float ILayoutSource.GetMin(int axis) => axis == 0 && _keepsWidth ? PreferredWidth : 0;

    /// <summary>A stack never makes this text narrower than its line (a chip's label): its minimum width is its
    /// preferred width.</summary>
    public bool KeepsWidth
    {
        get => _keepsWidth;
        set { if (_keepsWidth != value) { _keepsWidth = value; MarkLayoutDirty(); } }
    }
    private bool _keepsWidth;
    float ILayoutSource.GetPreferred(int axis) => axis == 0 ? PreferredWidth : PreferredHeightAt(Node.RectField.Width);
    float ILayoutSource.GetFlexible(int axis) => -1;

    // The size laid out and drawn: never below the layer's readable minimum for the window's scale.
    private float LaidSize
    {
        get
        {
            float min = Layer.MinTextUnits;
            if (min != _laidMin)
            {
                _laidMin = min;
                _unwrapped = null;
                _wrapped = null;
                _wrappedWidth = float.NaN;
                _render = null;
                _renderBox = new(float.NaN, float.NaN);
            }
            return Math.Max(_size, min);
        }
    }
    private float _laidMin;

    private float PreferredHeightAt(float width)
    {
        float size = LaidSize;
        if (_horizontalOverflow == UiHorizontalOverflow.Overflow)
        {
            var u = Unwrapped();
            return u.HeightOf(u.Lines.Count, _lineSpacing);
        }
        if (_wrapped == null || _wrappedWidth != width)
        {
            // Shrinking first, the text is as tall as the size it settles on at this width.
            _wrapped = ShrinksFirst
                ? BuildForBox(new Vector2(Math.Max(0, width), float.PositiveInfinity))
                : UiTextLayout.Build(_text, EffectiveFont.Shaper(_style), size, Math.Max(0, width));
            _wrappedWidth = width;
        }
        return _wrapped.HeightOf(_wrapped.Lines.Count, _lineSpacing);
    }

    private UiTextLayout Unwrapped()
    {
        float size = LaidSize;
        return _unwrapped ??= UiTextLayout.Build(_text, EffectiveFont.Shaper(_style), size, float.PositiveInfinity);
    }

    /// <summary>The layout drawn in the current rectangle; rebuilt only when the box, the text or (in a
    /// <see cref="FitGroup"/>) the group's size changed.</summary>
    internal UiTextLayout RenderLayout()
    {
        var rect = Node.Rect;
        var box = new Vector2(rect.Width, rect.Height);
        _ = LaidSize; // drops the cached layouts when the minimum changed
        int shared = _bestFit && _fitGroup != null ? _fitGroup.Size() : 0;
        if (_render != null && box == _renderBox && shared == _renderShared) return _render;
        _render = shared is > 0 and < int.MaxValue ? BuildAt(box, shared) : BuildForBox(box);
        _renderBox = box;
        _renderShared = shared;
        LayoutVersion++;
        return _render;
    }
    private int _renderShared;

    /// <summary>Best-fit texts of one group of choices draw at one size, the smallest that fits all; null: this
    /// text fits alone.</summary>
    public UiFitGroup? FitGroup
    {
        get => _fitGroup;
        set
        {
            if (ReferenceEquals(_fitGroup, value)) return;
            _fitGroup?.Remove(this);
            _fitGroup = value;
            _fitGroup?.Add(this);
            Invalidate();
        }
    }
    private UiFitGroup? _fitGroup;

    /// <summary>The best-fit size for this text's own box, whatever its group; cached per box.</summary>
    internal int OwnBestSize()
    {
        var rect = Node.Rect;
        var box = new Vector2(rect.Width, rect.Height);
        _ = LaidSize;
        if (_ownBest > 0 && box == _ownBestBox) return _ownBest;
        _ownBestBox = box;
        return _ownBest = (int)MathF.Round(BuildForBox(box).Size);
    }
    private int _ownBest;
    private Vector2 _ownBestBox;

    // At a size the group chose: on one line when that fits and the text would rather shrink than wrap.
    private UiTextLayout BuildAt(Vector2 box, float size)
    {
        var shaper = EffectiveFont.Shaper(_style);
        float wrap = _horizontalOverflow == UiHorizontalOverflow.Wrap ? Math.Max(0, box.X) : float.PositiveInfinity;
        if (ShrinksFirst && UiTextLayout.Build(_text, shaper, size, float.PositiveInfinity) is var line && Fits(line, box)) return line;
        return UiTextLayout.Build(_text, shaper, size, wrap);
    }

    /// <summary>A one-line text (no wrapping) too wide for its box ends in "…" at the box's edge instead of running
    /// past it; <see cref="Truncated"/> then tells that the full text shows only in a tooltip.</summary>
    public bool Ellipsis
    {
        get => _ellipsis;
        set { if (_ellipsis != value) { _ellipsis = value; _render = null; MarkDrawDirty(); } }
    }
    private bool _ellipsis;

    /// <summary>How far (units, each side) a centred one-line text may run past its box before it is cut short: a
    /// button's label may use some of the pill's padding.</summary>
    public float EllipsisSlack
    {
        get => _slack;
        set { if (_slack != value) { _slack = Math.Max(0, value); _render = null; MarkDrawDirty(); } }
    }
    private float _slack;

    /// <summary>True when the line drawn in the current box is cut short with an ellipsis.</summary>
    public bool Truncated
    {
        get
        {
            if (Node == null || Destroyed) return false;
            RenderLayout();
            return _truncated;
        }
    }
    private bool _truncated;

    private UiTextLayout BuildForBox(Vector2 box)
    {
        var layout = BuildWhole(box);
        _truncated = false;
        if (!_ellipsis || _horizontalOverflow != UiHorizontalOverflow.Overflow || Editor != null || box.X <= 0
            || layout.Width <= box.X + 2 * _slack + 0.5f || _text.Contains('\n')) return layout;
        return Shortened(layout.Size, box.X + 2 * _slack) ?? layout;
    }

    // The longest start of the text (whole characters, trailing spaces dropped) that fits with "…" after it.
    private UiTextLayout? Shortened(float size, float width)
    {
        var shaper = EffectiveFont.Shaper(_style);
        var stops = System.Globalization.StringInfo.ParseCombiningCharacters(_text);
        int lo = 0, hi = stops.Length - 1;
        UiTextLayout? best = null;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var l = UiTextLayout.Build(_text[..stops[mid]].TrimEnd() + "\u2026", shaper, size, float.PositiveInfinity);
            if (l.Width <= width + 0.5f) { best = l; lo = mid + 1; }
            else hi = mid - 1;
        }
        _truncated = true;
        return best ?? UiTextLayout.Build("\u2026", shaper, size, float.PositiveInfinity);
    }

    private UiTextLayout BuildWhole(Vector2 box)
    {
        var shaper = EffectiveFont.Shaper(_style);
        float wrap = _horizontalOverflow == UiHorizontalOverflow.Wrap ? Math.Max(0, box.X) : float.PositiveInfinity;
        if (!_bestFit) return UiTextLayout.Build(_text, shaper, LaidSize, wrap);
        int floor = (int)MathF.Ceiling(Layer.MinTextUnits);
        var smallest = Math.Max(floor, Math.Min(_minSize, _maxSize));
        if (ShrinksFirst)
            return LargestFit(shaper, float.PositiveInfinity, box, floor) ?? UiTextLayout.Build(_text, shaper, smallest, wrap);
        return LargestFit(shaper, wrap, box, floor) ?? UiTextLayout.Build(_text, shaper, smallest, wrap);
    }

    private bool ShrinksFirst => _shrinkFirst && _bestFit && _horizontalOverflow == UiHorizontalOverflow.Wrap;

    // Binary search for the largest whole size that fits; fitting is monotonic in the size.
    private UiTextLayout? LargestFit(SkiaTextShaper shaper, float wrap, Vector2 box, int floor)
    {
        int lo = Math.Max(floor, Math.Min(_minSize, _maxSize)), hi = Math.Max(lo, Math.Max(_minSize, _maxSize));
        UiTextLayout? best = null;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var l = UiTextLayout.Build(_text, shaper, mid, wrap);
            if (Fits(l, box)) { best = l; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    private bool Fits(UiTextLayout l, Vector2 box) =>
        l.HeightOf(l.Lines.Count, _lineSpacing) <= box.Y + 0.01f && l.Width <= box.X + 0.01f;

    /// <summary>The rectangle the drawn lines cover, in canvas units (each line from its left end to its width, from the
    /// first line's top to the last one's foot); empty for an empty text.</summary>
    public UiRect DrawnRect
    {
        get
        {
            if (_text.Length == 0 || Node == null) return default;
            var l = RenderLayout();
            int visible = VisibleLines(l);
            if (visible == 0) return default;
            float top = BlockTop(l, visible), bottom = top - l.HeightOf(visible, _lineSpacing);
            float x0 = float.MaxValue, x1 = float.MinValue;
            for (int i = 0; i < visible; i++)
            {
                float left = LineLeft(l.Lines[i]);
                x0 = MathF.Min(x0, left);
                x1 = MathF.Max(x1, left + l.Lines[i].Width);
            }
            return UiRect.FromMinMax(x0, bottom, MathF.Max(x0, x1), top);
        }
    }

    /// <summary>Lines shown: all of them, or with Truncate only those that fit the height entirely.</summary>
    internal int VisibleLines(UiTextLayout l)
    {
        int n = l.Lines.Count;
        if (_verticalOverflow == UiVerticalOverflow.Overflow) return n;
        float h = Node.RectField.Height + 0.01f;
        while (n > 0 && l.HeightOf(n, _lineSpacing) > h) n--;
        return n;
    }

    /// <summary>Top of the first line (canvas y) for the visible lines, from the vertical alignment.</summary>
    internal float BlockTop(UiTextLayout l, int visible)
    {
        var r = Node.RectField;
        float h = l.HeightOf(visible, _lineSpacing);
        int row = (int)_alignment / 3;
        return row switch
        {
            0 => r.YMax,
            1 => r.YMax - (r.Height - h) * 0.5f,
            _ => r.Y + h,
        };
    }

    /// <summary>Left end (canvas x) of a line, from the horizontal alignment, before <see cref="ScrollX"/>. Alignment
    /// to the start is to the right for a paragraph that reads right to left.</summary>
    internal float LineLeft(UiTextLine line)
    {
        var r = Node.RectField;
        int col = (int)_alignment % 3;
        if (col == 0 && line.Run.Rtl && Editor == null) col = 2;
        return col switch
        {
            0 => r.X,
            1 => r.X + (r.Width - line.Width) * 0.5f,
            _ => r.XMax - line.Width,
        };
    }

    internal float LineStep(UiTextLayout l) => l.LineHeight * _lineSpacing;

    protected internal override void OnDestroyed()
    {
        base.OnDestroyed();
        (DrawCache as IDisposable)?.Dispose();
        DrawCache = null;
    }

    // Best fit decides what is drawn; shrinking first it also decides the preferred height.
    private void FitChanged()
    {
        if (_shrinkFirst) { Invalidate(); return; }
        _renderBox = new(float.NaN, float.NaN);
        MarkDrawDirty();
    }

    private void Invalidate()
    {
        _ownBest = 0;
        _unwrapped = null;
        _wrapped = null;
        _wrappedWidth = float.NaN;
        _render = null;
        _renderBox = new(float.NaN, float.NaN);
        MarkLayoutDirty();
    }
}
