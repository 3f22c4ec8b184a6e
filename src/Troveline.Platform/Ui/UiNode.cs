using System.Numerics;

namespace Troveline.Platform.Ui;

/// <summary>A rectangle in its parent's rectangle: the unit of the UI tree. Canvas units (1080 across the window),
/// y up. Position it either by offsets (<see cref="OffsetMin"/> = lower-left corner from the lower-left anchor point,
/// <see cref="OffsetMax"/> = upper-right corner from the upper-right anchor point) or by <see cref="SizeDelta"/> +
/// <see cref="AnchoredPosition"/>; both views describe the same rectangle. Later children draw above earlier ones
/// and are hit first. Stacks and fit-to-content rules write these properties during layout.</summary>
public sealed class UiNode
{
    private readonly List<UiNode> _children = [];
    private readonly List<UiElement> _elements = [];
    private UiNode? _parent;
    private string _name;
    private bool _activeSelf = true;
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;
    private float _rotation;
    private Vector2 _scale = Vector2.One;

    // Layout results, written by the layout pass: canvas-space rect and this node's min/preferred/flexible sizes.
    internal UiRect RectField;
    internal float MinX, PrefX, FlexX, MinY, PrefY, FlexY;

    // What the next layout pass must look at, per axis (UiLayout's bits): sizes to measure again here, somewhere
    // below, and controllers to run here.
    internal byte LayoutFlags;

    /// <summary>This node's layout inputs changed on the given axes (UiLayout bits): flags it, and every ancestor
    /// as having such a node below.</summary>
    internal void MarkLayout(int dirtyBits)
    {
        LayoutFlags |= (byte)dirtyBits;
        int below = dirtyBits << UiLayout.BelowShift;
        for (var p = _parent; p != null && (p.LayoutFlags & below) != below; p = p._parent) p.LayoutFlags |= (byte)below;
    }

    // What the layer's retained drawing last painted for this node: where (canvas units, cut by masks), a stamp of
    // what (text layouts, image versions), and whether a property changed since.
    internal UiRect PaintedBounds;
    internal long PaintedStamp;
    internal bool PaintDirty;
    // The survey's own inputs and result before masks cut it, so an untouched node is not measured again.
    internal UiRect SurveyRect;
    internal UiRect SurveyBounds;
    internal bool SurveyAlways; // shows a picture or a shared text size that can change without a mark
    internal bool SurveyOpaque; // has a solid opaque fill

    internal UiNode(UiLayer layer, string name)
    {
        Layer = layer;
        _name = name ?? "";
    }

    public UiLayer Layer { get; }

    /// <summary>For diagnostics and lookup by path; need not be unique.</summary>
    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public UiNode? Parent => _parent;

    /// <summary>In draw order. Nodes destroyed this frame stay listed (with <see cref="Destroyed"/> set) until the end of the frame.</summary>
    public IReadOnlyList<UiNode> Children => _children;

    public IReadOnlyList<UiElement> Elements => _elements;

    /// <summary>Set by <see cref="Destroy"/>; such a node is no longer laid out, drawn, hit or found.</summary>
    public bool Destroyed { get; private set; }

    public bool ActiveSelf
    {
        get => _activeSelf;
        set
        {
            if (_activeSelf == value) return;
            _activeSelf = value;
            Layer.MarkLayoutDirty();
            Layer.MarkStructureChanged();
        }
    }

    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n != null; n = n._parent)
                if (!n._activeSelf || n.Destroyed) return false;
            return true;
        }
    }

    /// <summary>True for the layer's root node (the canvas).</summary>
    public bool IsRoot => this == Layer.Root;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin != value) { _anchorMin = value; Layer.MarkLayoutDirty(this); } }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax != value) { _anchorMax = value; Layer.MarkLayoutDirty(this); } }
    }

    /// <summary>Fraction of its own rectangle that <see cref="AnchoredPosition"/> places; (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot != value) { _pivot = value; Layer.MarkLayoutDirty(this); } }
    }

    /// <summary>Size minus the size the anchors span in the parent (with equal anchors, simply the size).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta != value) { _sizeDelta = value; Layer.MarkLayoutDirty(this); } }
    }

    /// <summary>The pivot's position relative to the anchor reference point (the anchors interpolated by the pivot).</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            if (_anchoredPosition == value) return;
            _anchoredPosition = value;
            // A move alone changes no sizes, so only rectangles are recomputed.
            Layer.MarkRectsDirty();
        }
    }

    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - OffsetMin;
            SizeDelta = _sizeDelta - d;
            AnchoredPosition = _anchoredPosition + d * (Vector2.One - _pivot);
        }
    }

    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            SizeDelta = _sizeDelta + d;
            AnchoredPosition = _anchoredPosition + d * _pivot;
        }
    }

    /// <summary>Degrees counter-clockwise about the pivot, applied when drawing and hit-testing this node and
    /// everything under it. Layout ignores it: stacks and anchors work on the unrotated rectangle.</summary>
    public float Rotation
    {
        get => _rotation;
        set
        {
            if (float.IsNaN(value) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A rotation must be a finite number of degrees.");
            if (_rotation == value) return;
            _rotation = value;
            Layer.MarkDrawDirty();
        }
    }

    /// <summary>Drawing scale about the pivot, like <see cref="Rotation"/> ignored by layout. (1, 1) by default.</summary>
    public Vector2 Scale
    {
        get => _scale;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) throw new ArgumentOutOfRangeException(nameof(value), value, "A scale must be finite.");
            if (_scale == value) return;
            _scale = value;
            Layer.MarkDrawDirty();
        }
    }

    internal bool IsTransformed => _rotation != 0 || _scale != Vector2.One;

    /// <summary>The pivot's position in canvas space.</summary>
    internal Vector2 PivotPoint => new(RectField.X + RectField.Width * _pivot.X, RectField.Y + RectField.Height * _pivot.Y);

    /// <summary>A canvas point in this node's unrotated, unscaled frame (where its and its children's rectangles live);
    /// null when the scale is zero.</summary>
    internal Vector2? ToLocalFrame(Vector2 p)
    {
        if (_scale.X == 0 || _scale.Y == 0) return null;
        var pv = PivotPoint;
        var d = p - pv;
        float rad = -_rotation * MathF.PI / 180f;
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        var r = new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
        return pv + r / _scale;
    }

    /// <summary>The laid-out rectangle in canvas space (origin at the canvas's lower-left corner). Reading it lays out
    /// the tree first if something changed.</summary>
    public UiRect Rect
    {
        get
        {
            Layer.UpdateLayout();
            return RectField;
        }
    }

    public string Path => _parent == null || IsRoot ? _name : (_parent.IsRoot ? _name : _parent.Path + "/" + _name);

    public int SiblingIndex => _parent?._children.IndexOf(this) ?? 0;

    /// <summary>A new child, 100 x 100 units at this node's centre until something sizes it.</summary>
    public UiNode CreateChild(string name) => Layer.CreateNode(name, this);

    /// <summary>Moves this node under <paramref name="parent"/> as its last child, keeping its anchors and offsets.</summary>
    public void SetParent(UiNode parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (parent == _parent) return;
        if (IsRoot) throw new InvalidOperationException("The canvas root cannot be given a parent.");
        if (parent.Layer != Layer) throw new InvalidOperationException($"'{Name}' and '{parent.Name}' belong to different UI layers; create the node in the layer of its parent.");
        if (parent.Destroyed) throw new InvalidOperationException($"'{parent.Path}' is destroyed; '{Name}' cannot move under it.");
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent.Name}'.");
        _parent?._children.Remove(this);
        _parent = parent;
        parent._children.Add(this);
        Layer.MarkLayoutDirty();
        Layer.MarkStructureChanged();
    }

    /// <summary>Moves this node among its siblings; index is clamped to the valid range.</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var list = _parent._children;
        int from = list.IndexOf(this);
        index = Math.Clamp(index, 0, list.Count - 1);
        if (from == index) return;
        list.RemoveAt(from);
        list.Insert(index, this);
        Layer.MarkLayoutDirty();
        Layer.MarkStructureChanged();
    }

    /// <summary>Draws above (and is hit before) every sibling.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Adds a new element of type T. A node holds at most one element of each type.</summary>
    public T Add<T>() where T : UiElement, new()
    {
        if (Destroyed) throw new InvalidOperationException($"'{Path}' is destroyed; elements cannot be added to it.");
        if (Get<T>() != null) throw new InvalidOperationException($"'{Path}' already has a {typeof(T).Name}; use Get or GetOrAdd to reach it.");
        if (typeof(UiStack).IsAssignableFrom(typeof(T)) && Get<UiStack>() is { } other)
            throw new InvalidOperationException($"'{Path}' already has a {other.GetType().Name}; a node takes one stack. Nest a child node for the other direction.");
        var e = new T();
        e.Attach(this);
        _elements.Add(e);
        e.OnAttached();
        Layer.OnElementAdded(e);
        Layer.MarkLayoutDirty();
        Layer.MarkStructureChanged();
        return e;
    }

    /// <summary>The live element of type T (or derived from it), or null.</summary>
    public T? Get<T>() where T : class
    {
        for (int i = 0; i < _elements.Count; i++)
            if (_elements[i] is T t && !_elements[i].Destroyed) return t;
        return null;
    }

    public T GetOrAdd<T>() where T : UiElement, new() => Get<T>() ?? Add<T>();

    /// <summary>The first element of type T on this node or below it (depth first, in draw order).</summary>
    public T? GetInChildren<T>() where T : class
    {
        var own = Get<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            if (c.Destroyed) continue;
            var f = c.GetInChildren<T>();
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Marks this node and everything under it for removal at the end of the frame. From now on it is no
    /// longer laid out, drawn, hit or found; its elements' teardown runs at the end of the frame, children first.</summary>
    public void Destroy()
    {
        if (Destroyed) return;
        if (IsRoot) throw new InvalidOperationException("The canvas root cannot be destroyed.");
        MarkDestroyed();
        Layer.QueueDestroy(this);
        Layer.MarkLayoutDirty();
        Layer.MarkStructureChanged();
    }

    /// <summary>Destroys every child, last first (removal completes at the end of the frame).</summary>
    public void DestroyChildren()
    {
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].Destroy();
    }

    /// <summary>A descendant by a path of names relative to this node, e.g. "body/viewport/content"; null if absent.</summary>
    public UiNode? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            UiNode? next = null;
            foreach (var c in node._children)
                if (!c.Destroyed && c._name == part) { next = c; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>The first descendant with this name, depth first in draw order; null if none.</summary>
    public UiNode? FindByName(string name)
    {
        foreach (var c in _children)
        {
            if (c.Destroyed) continue;
            if (c._name == name) return c;
            var f = c.FindByName(name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Every live descendant, depth first in draw order.</summary>
    public IEnumerable<UiNode> Descendants()
    {
        foreach (var c in _children)
        {
            if (c.Destroyed) continue;
            yield return c;
            foreach (var d in c.Descendants()) yield return d;
        }
    }

    public override string ToString() => Path;

    internal List<UiNode> ChildList => _children;
    internal List<UiElement> ElementList => _elements;

    // Layout writes go through these: they store without marking the tree dirty again.
    internal void SetLayoutAnchorsAxis(int axis, float min, float max)
    {
        if (axis == 0) { _anchorMin.X = min; _anchorMax.X = max; } else { _anchorMin.Y = min; _anchorMax.Y = max; }
    }

    internal void SetLayoutSizeDeltaAxis(int axis, float v)
    {
        if (axis == 0) _sizeDelta.X = v; else _sizeDelta.Y = v;
    }

    internal void SetLayoutPositionAxis(int axis, float v)
    {
        if (axis == 0) _anchoredPosition.X = v; else _anchoredPosition.Y = v;
    }

    internal void ParentDetach()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    internal void RemoveElement(UiElement e) => _elements.Remove(e);

    private void MarkDestroyed()
    {
        Destroyed = true;
        foreach (var e in _elements) e.MarkDestroyed();
        foreach (var c in _children) c.MarkDestroyed();
    }
}
