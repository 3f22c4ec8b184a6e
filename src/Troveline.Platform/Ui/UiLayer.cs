using System.Numerics;
using Silk.NET.OpenGL;
using SkiaSharp;
using Troveline.Platform.Device;
using Troveline.Platform.Input;
using Troveline.Platform.Render;

namespace Troveline.Platform.Ui;

/// <summary>The screen-space UI: a tree of <see cref="UiNode"/>s under <see cref="Root"/>, a canvas 1080 units wide
/// whose height follows the window (1080 × height / width), y up, origin at the lower-left corner. It lays the tree
/// out only when something changed, routes pointer, wheel, key and text input to it (later siblings first; a press
/// and release on the same target without a drag is a tap), ticks scroll views, tints and carets, draws the tree
/// with Skia over the 3D pass (from a kept picture of its last drawing while it covers the window opaquely, painting
/// again only what changed), and completes node destruction at the end of the frame.</summary>
public sealed class UiLayer : IEngineLayer
{
    /// <summary>Canvas width in reference units, whatever the window's size.</summary>
    public const float ReferenceWidth = 1080f;

    private readonly Dictionary<int, UiPointerData> _pointers = [];
    private readonly List<UiNode> _destroyNodes = [];
    private readonly List<UiElement> _destroyElements = [];
    private readonly List<IUiTicker> _tickers = [];

    /// <summary>The scroll views in the tree (live or not).</summary>
    internal IEnumerable<UiScrollView> ScrollViews
    {
        get
        {
            foreach (var t in _tickers)
                if (t is UiScrollView v) yield return v;
        }
    }
    private readonly List<UiFocusScope> _scopes = [];
    private readonly HashSet<Key> _consumedKeys = [];
    private readonly HashSet<Key> _scrollingArrows = []; // arrows held down whose first press scrolled a list
    private readonly SkiaUiRenderer _renderer = new();
    private readonly UiTooltip _tooltip;
    private bool _layoutDirty = true;
    private bool _fullLayout = true;
    private bool _rectsDirty;
    private bool _drawDirty = true;
    private bool _inLayout;
    private IUiPressHandler? _hover;
    private IUiFocusable? _focused;
    private UiSelectable? _keyButton; // a button or slider Tab moved to
    private bool _focusByKey; // the focus came from Tab: show the ring
    private Vector2 _mouse = new(-1, -1); // last canvas position of the mouse
    private UiInsets _safeInsets;
    private readonly float _canvasWidth;

    public UiLayer(Engine engine) : this(engine, ReferenceWidth) { }

    /// <summary>A layer whose canvas is <paramref name="canvasWidth"/> units wide (offscreen canvases); the screen's is 1080.</summary>
    internal UiLayer(Engine engine, float canvasWidth)
    {
        Engine = engine ?? throw new ArgumentNullException(nameof(engine));
        if (!(canvasWidth > 0)) throw new ArgumentOutOfRangeException(nameof(canvasWidth), canvasWidth, "A canvas needs a positive width.");
        _canvasWidth = canvasWidth;
        _tooltip = new UiTooltip(this);
        PixelWidth = engine.PixelWidth;
        PixelHeight = engine.PixelHeight;
        Root = new UiNode(this, "canvas")
        {
            AnchorMin = Vector2.Zero,
            AnchorMax = Vector2.Zero,
            Pivot = Vector2.Zero,
        };
    }

    /// <summary>The engine's UI layer, created and added to the engine on first use.</summary>
    public static UiLayer Of(Engine engine)
    {
        foreach (var l in engine.Layers)
            if (l is UiLayer ui) return ui;
        var layer = new UiLayer(engine);
        engine.AddLayer(layer);
        return layer;
    }

    public Engine Engine { get; }

    /// <summary>The canvas: covers the whole window.</summary>
    public UiNode Root { get; }

    public float CanvasWidth => _canvasWidth;
    public float CanvasHeight => ColumnWidth > 0 ? _canvasWidth * PixelHeight / ColumnWidth : 0;

    /// <summary>Window size in physical pixels, as last given by the host.</summary>
    public int PixelWidth { get; private set; }
    public int PixelHeight { get; private set; }

    /// <summary>The widest the canvas may be for its height (width / height). In a window wider than that the canvas
    /// is a column of this shape, centred and as tall as the window, so the UI scales with the height instead of
    /// stretching; 0 (the default) lets the canvas cover the whole window.</summary>
    public float MaxAspect
    {
        get => _maxAspect;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "An aspect is a width over a height: zero (none) or more.");
            if (value == _maxAspect) return;
            _maxAspect = value;
            MarkLayoutDirty();
        }
    }
    private float _maxAspect;

    /// <summary>The canvas's column in window pixels: its left edge and its width (the whole window unless
    /// <see cref="MaxAspect"/> narrows it).</summary>
    public float ColumnX => (PixelWidth - ColumnWidth) * 0.5f;
    public float ColumnWidth => _maxAspect > 0 ? Math.Min(PixelWidth, PixelHeight * _maxAspect) : PixelWidth;

    /// <summary>Window pixels per canvas unit.</summary>
    public float PixelsPerUnit => ColumnWidth / _canvasWidth;

    /// <summary>How far the safe area stays inside each window edge, in pixels (a notch or system bars). Zero by default.</summary>
    public UiInsets SafeAreaInsets
    {
        get => _safeInsets;
        set
        {
            if (value.Left < 0 || value.Top < 0 || value.Right < 0 || value.Bottom < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Safe-area insets are distances inside the window and cannot be negative.");
            _safeInsets = value;
        }
    }

    /// <summary>The safe area in window pixels: X, Y its lower-left corner measured from the window's lower-left
    /// (y up), clamped to the window.</summary>
    public UiRect SafeArea
    {
        get
        {
            float x0 = Math.Min(_safeInsets.Left, PixelWidth), y0 = Math.Min(_safeInsets.Bottom, PixelHeight);
            float x1 = Math.Max(x0, PixelWidth - _safeInsets.Right), y1 = Math.Max(y0, PixelHeight - _safeInsets.Top);
            return UiRect.FromMinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>The smallest text drawn, in window points (pixels on a normal screen, more on a high-DPI one): texts
    /// whose size would come out smaller at the window's scale are laid out and drawn at this size instead. 0 (the
    /// default) leaves every size as set.</summary>
    public float MinTextPoints
    {
        get => _minTextPoints;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A minimum text size is zero or more points.");
            if (value == _minTextPoints) return;
            _minTextPoints = value;
            MarkLayoutDirty();
            RepaintAll = true; // every text may take another size
        }
    }
    private float _minTextPoints;
    private float _displayScale = 1;

    /// <summary>The column width (window points) below which <see cref="MinTextPoints"/> gives way: in a smaller window
    /// the whole column, its smallest text included, scales down together, so words do not grow past their boxes and
    /// wrap. 0 (the default) holds the minimum at any size.</summary>
    public float MinTextColumnPoints
    {
        get => _minTextColumn;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A column width is zero or more points.");
            if (value == _minTextColumn) return;
            _minTextColumn = value;
            MarkLayoutDirty();
            RepaintAll = true;
        }
    }
    private float _minTextColumn;

    /// <summary><see cref="MinTextPoints"/> in canvas units at the current scale.</summary>
    internal float MinTextUnits
    {
        get
        {
            if (!(_minTextPoints > 0) || !(PixelsPerUnit > 0)) return 0;
            float points = _minTextPoints;
            float column = ColumnWidth / _displayScale;
            if (_minTextColumn > 0 && column < _minTextColumn) points *= column / _minTextColumn;
            return points * _displayScale / PixelsPerUnit;
        }
    }

    /// <summary>The tooltip's text while one shows (the full text of a line cut short), else null.</summary>
    public string? TooltipText => _tooltip.Shown;

    /// <summary>The mouse's last canvas position (x below 0 before it has moved over the window).</summary>
    public Vector2 MousePosition => _mouse;

    /// <summary>How far (canvas units) a pointer may move from its press point and still tap.</summary>
    public float DragThreshold { get; set; } = 16f;

    /// <summary>Full layout passes run so far; a frame in which nothing changed adds none.</summary>
    public long LayoutPasses { get; private set; }

    /// <summary>Passes that only moved rectangles (scrolling, anchored-position changes).</summary>
    public long RectPasses { get; private set; }

    /// <summary>Unscaled seconds of the engine's clock.</summary>
    public double Time => Engine.Clock.Now;

    /// <summary>Unscaled seconds of the last pointer release (or cancel): what a tap changes follows it closely.</summary>
    public double LastReleaseTime { get; private set; } = double.NegativeInfinity;

    /// <summary>The primary touch for code that polls it each frame (camera views with their own touch handling).</summary>
    public UiTouch Touch { get; } = new();

    /// <summary>The input field that receives keys and text, or null.</summary>
    public UiInputField? Focused => _focused as UiInputField;

    /// <summary>The button Tab moved to (Enter or Space press it), or null.</summary>
    public UiTapTarget? KeyboardButton => _keyButton is UiTapTarget { IsLive: true } b ? b : null;

    /// <summary>The slider Tab moved to (Left and Right move it), or null.</summary>
    public UiSlider? KeyboardSlider => _keyButton is UiSlider { IsLive: true } s ? s : null;

    /// <summary>The node to draw the focus ring around: what Tab moved to, while it is live; null otherwise.</summary>
    public UiNode? FocusRingNode =>
        (_keyButton is { IsLive: true } k ? k.Node : null) ?? (_focusByKey && _focused is UiElement { IsLive: true } f ? f.Node : null);

    /// <summary>The last exception thrown by a tap, change or end-edit handler; handlers' failures are logged and the
    /// UI carries on. Headless hosts rethrow it so tests see it.</summary>
    public Exception? LastHandlerError { get; internal set; }

    /// <summary>A new node under <paramref name="parent"/> (the root when null), 100 × 100 units at its centre.</summary>
    public UiNode CreateNode(string name, UiNode? parent = null)
    {
        var p = parent ?? Root;
        if (p.Layer != this) throw new InvalidOperationException($"'{p.Name}' belongs to another UI layer.");
        if (p.Destroyed) throw new InvalidOperationException($"'{p.Path}' is destroyed; create the node under a live parent.");
        var n = new UiNode(this, name);
        n.SetParent(p);
        return n;
    }

    /// <summary>Window pixel (origin top-left, y down) to canvas units (origin bottom-left, y up).</summary>
    public Vector2 PixelToCanvas(float x, float y)
    {
        float k = PixelsPerUnit > 0 ? 1f / PixelsPerUnit : 1f;
        return new Vector2((x - ColumnX) * k, CanvasHeight - y * k);
    }

    public Vector2 CanvasToPixel(Vector2 p) => new(ColumnX + p.X * PixelsPerUnit, (CanvasHeight - p.Y) * PixelsPerUnit);

    /// <summary>A canvas rectangle in window pixels, as native views want it: (X, Y) the top-left corner, y down.</summary>
    public (float X, float Y, float Width, float Height) PixelRectTopLeft(UiRect canvasRect)
    {
        float k = PixelsPerUnit;
        return (ColumnX + canvasRect.X * k, (CanvasHeight - canvasRect.YMax) * k, canvasRect.Width * k, canvasRect.Height * k);
    }

    /// <summary>True when a press at this window pixel would land on the UI (a raycast-target graphic).</summary>
    public bool IsOverUi(float pixelX, float pixelY) => HitTest(PixelToCanvas(pixelX, pixelY)) != null;

    /// <summary>The node of the topmost raycast-target graphic under a canvas point, honouring masks; null for none.</summary>
    public UiNode? HitTest(Vector2 canvasPoint)
    {
        UpdateLayout();
        return HitNode(Root, canvasPoint, new UiRect(0, 0, CanvasWidth, CanvasHeight));
    }

    /// <summary>True when the UI used a press of this key during the current frame (Escape that closed a field,
    /// Enter that ended editing), so code that polls keys can ignore it.</summary>
    public bool WasKeyConsumed(Key key) => _consumedKeys.Contains(key);

    /// <summary>Lays the tree out if anything changed since the last pass: sizes bottom-up, then positions top-down,
    /// horizontal before vertical so wrapped text knows its width before it reports its height.</summary>
    public void UpdateLayout()
    {
        if (_inLayout) return;
        if (_layoutDirty)
        {
            _inLayout = true;
            // Moved nodes carry no marks of their own: a pending move lays out everything.
            bool full = _fullLayout || _rectsDirty;
            _fullLayout = false;
            _layoutDirty = false;
            _rectsDirty = false;
            _drawDirty = true;
            try
            {
                UiLayout.Run(this, full);
                LayoutPasses++;
            }
            catch
            {
                _layoutDirty = true;
                _fullLayout = true;
                throw;
            }
            finally { _inLayout = false; }
        }
        else if (_rectsDirty)
        {
            _rectsDirty = false;
            _drawDirty = true;
            UiLayout.Rects(this);
            RectPasses++;
        }
    }

    // ---- lookups for tests and diagnostics

    /// <summary>A node by its path of names from the root, e.g. "safe-area/screens/NearbyScreen/body".</summary>
    public UiNode? FindByPath(string path) => Root.Find(path);

    public UiNode? FindByName(string name) => Root.FindByName(name);

    /// <summary>The topmost visible text element showing exactly this text, or null.</summary>
    public UiText? FindText(string text)
    {
        UiText? found = null;
        foreach (var t in VisibleTextElements())
            if (t.Text == text) found = t; // later in draw order = on top
        return found;
    }

    /// <summary>The node of <see cref="FindText"/>.</summary>
    public UiNode? FindByText(string text) => FindText(text)?.Node;

    /// <summary>Texts currently on screen, in draw order: live, non-empty, not transparent, and not clipped away.</summary>
    public IReadOnlyList<string> VisibleTexts()
    {
        var list = new List<string>();
        foreach (var t in VisibleTextElements()) list.Add(t.Text);
        return list;
    }

    public IEnumerable<UiText> VisibleTextElements()
    {
        UpdateLayout();
        var list = new List<UiText>();
        CollectTexts(Root, new UiRect(0, 0, CanvasWidth, CanvasHeight), list);
        return list;
    }

    /// <summary>The rectangle a node is visible in (its rectangle cut by every mask above it and the canvas); empty when clipped away.</summary>
    public UiRect VisibleRect(UiNode node)
    {
        var r = node.Rect.Intersect(new UiRect(0, 0, CanvasWidth, CanvasHeight));
        for (var p = node.Parent; p != null; p = p.Parent)
        {
            var m = p.Get<UiMask>();
            if (m != null && m.Enabled) r = r.Intersect(p.RectField);
        }
        return r;
    }

    /// <summary>Draws the tree onto a canvas sized in window pixels; never clears it.</summary>
    public void Draw(SKCanvas canvas)
    {
        UpdateLayout();
        _drawDirty = false;
        _renderer.Draw(this, canvas);
    }

    /// <summary>Moves keyboard focus to <paramref name="field"/> (null: none), showing or hiding the keyboard.</summary>
    public void Focus(UiInputField? field) => SetFocus(field);

    // ---- IEngineLayer

    void IEngineLayer.Resize(int pixelWidth, int pixelHeight, float displayScale)
    {
        if (displayScale > 0 && displayScale != _displayScale)
        {
            _displayScale = displayScale;
            MarkLayoutDirty();
            RepaintAll = true;
        }
        SetPixelSize(pixelWidth, pixelHeight);
    }

    internal void SetPixelSize(int pixelWidth, int pixelHeight)
    {
        if (pixelWidth == PixelWidth && pixelHeight == PixelHeight) return;
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        MarkLayoutDirty();
        RepaintAll = true;
    }

    bool IEngineLayer.Pointer(PointerEvent e) => Pointer(e);
    bool IEngineLayer.Wheel(WheelEvent e) => Wheel(e);
    bool IEngineLayer.Key(KeyEvent e) => Key(e);
    bool IEngineLayer.Text(TextInputEvent e) => Text(e);

    void IEngineLayer.Tick(double time, double dt) => Tick(time, (float)dt);

    // The window's frames (and rasters that keep their pixels) draw through the retained picture; a canvas that
    // keeps nothing is only walked, as before.
    void IEngineLayer.Draw2D(SKCanvas canvas, int pixelWidth, int pixelHeight)
    {
        if (canvas is SKNoDrawCanvas) { Draw(canvas); return; }
        _retained ??= new SkiaUiRetained(_renderer);
        // Planned: the frame shows the tree as planning saw it; what changed since waits for the next frame.
        if (!_planned)
        {
            UpdateLayout();
            _drawDirty = false;
        }
        _planned = false;
        _retained.Draw(this, canvas);
    }

    WindowChange? IEngineLayer.PlanFrame(GRRecordingContext? gpu)
    {
        UpdateLayout();
        _drawDirty = false;
        _retained ??= new SkiaUiRetained(_renderer);
        _planned = true;
        return _retained.Prepare(this, gpu) is { } area ? new WindowChange(area, Covers: true) : null;
    }
    private bool _planned;
    private SkiaUiRetained? _retained;

    /// <summary>Times the retained picture was painted again (whole or in part); for tests and benchmarks.</summary>
    public long Repaints => _retained?.Repaints ?? 0;

    /// <summary>The window pixels the last repaint of the retained picture covered.</summary>
    public SKRectI LastRepaint => _retained?.LastRepaint ?? SKRectI.Empty;

    /// <summary>Frames drawn by copying the retained picture instead of walking the tree.</summary>
    public long PictureFrames => _retained?.Reused ?? 0;

    /// <summary>Times a scrolled list's pixels were moved in the retained picture instead of painted again.</summary>
    public long PictureMoves => _retained?.Moves ?? 0;

    void IEngineLayer.EndOfFrame() => EndOfFrame();

    bool IEngineLayer.NeedsFrame => NeedsDraw;

    /// <summary>True when something drawn changed since the last <see cref="Draw"/> (or a layout is pending).</summary>
    public bool NeedsDraw => _drawDirty || _layoutDirty || _rectsDirty;

    void IEngineLayer.Render3D(GL? gl, int pixelWidth, int pixelHeight) { }

    // ---- input

    internal bool Pointer(PointerEvent e)
    {
        UpdateLayout();
        var pos = PixelToCanvas(e.X, e.Y);
        if (e.PointerId == 0) _mouse = pos;
        if (e.PointerId == 0)
        {
            var px = new Vector2(e.X, PixelHeight - e.Y);
            if (e.Phase == PointerPhase.Down) Touch.Down(px, pos, HitTest(pos) != null);
            else if (e.Phase == PointerPhase.Move) Touch.Move(px, pos);
            else Touch.Up(px, pos);
        }
        switch (e.Phase)
        {
            case PointerPhase.Down: return PointerDown(e.PointerId, pos);
            case PointerPhase.Move: return PointerMove(e.PointerId, pos);
            case PointerPhase.Up: return PointerUp(e.PointerId, pos, cancelled: false);
            default: return PointerUp(e.PointerId, pos, cancelled: true);
        }
    }

    private bool PointerDown(int id, Vector2 pos)
    {
        if (_pointers.TryGetValue(id, out var stale)) EndPointer(stale, pos, cancelled: true);
        var hit = HitTest(pos);
        var p = new UiPointerData
        {
            PointerId = id, Position = pos, PressPosition = pos, PressHit = hit, PressTime = Time, Down = true,
            Press = FindPress(hit), Drag = FindDrag(hit),
        };
        _pointers[id] = p;
        _tooltip.Reset();
        if (_keyButton != null || _focusByKey) MarkOverlayDirty(); // the ring goes
        _keyButton = null;
        _focusByKey = false;
        if (p.Press is IUiFocusable f && f.CanFocus) SetFocus(f);
        else if (_focused != null && !IsInside(hit, _focused)) SetFocus(null);
        Guard(() => p.Drag?.OnPointerDown(p));
        Guard(() => p.Press?.OnPress(p));
        return hit != null;
    }

    private bool PointerMove(int id, Vector2 pos)
    {
        if (!_pointers.TryGetValue(id, out var p))
        {
            UpdateHover(FindPress(HitTest(pos)));
            if (id == 0) _tooltip.MouseAt(pos);
            return false;
        }
        p.Delta = pos - p.Position;
        p.Position = pos;
        if (!p.Dragging && Vector2.Distance(pos, p.PressPosition) > DragThreshold)
        {
            p.Dragging = true;
            // A drag is never a tap; the press target lets go unless it follows the drag itself.
            if (p.Press != null && !ReferenceEquals(p.Press, p.Drag))
            {
                var press = p.Press;
                p.Press = null;
                Guard(() => press.OnRelease(p));
            }
            Guard(() => p.Drag?.OnBeginDrag(p));
        }
        if (p.Dragging) Guard(() => p.Drag?.OnDrag(p));
        return p.PressHit != null;
    }

    private bool PointerUp(int id, Vector2 pos, bool cancelled)
    {
        if (!_pointers.TryGetValue(id, out var p)) return false;
        p.Delta = pos - p.Position;
        p.Position = pos;
        EndPointer(p, pos, cancelled);
        return p.PressHit != null;
    }

    private void EndPointer(UiPointerData p, Vector2 pos, bool cancelled)
    {
        _pointers.Remove(p.PointerId);
        p.Down = false;
        LastReleaseTime = Time;
        if (p.Dragging) Guard(() => p.Drag?.OnEndDrag(p));
        var press = p.Press;
        if (press == null) return;
        Guard(() => press.OnRelease(p));
        if (cancelled || p.Dragging) return;
        // A finger that stayed put taps what it pressed, even if a rebuild moved that away in between (a list
        // arriving above a button); one that slid onto something else taps nothing.
        bool stayed = Vector2.Distance(pos, p.PressPosition) <= DragThreshold && press is UiElement { IsLive: true };
        if (stayed || ReferenceEquals(FindPress(HitTest(pos)), press)) Guard(() => press.OnTap(p));
    }

    private void UpdateHover(IUiPressHandler? h)
    {
        if (ReferenceEquals(h, _hover)) return;
        var old = _hover;
        _hover = h;
        Engine.Cursor = h switch
        {
            null or UiScrollBar => PointerCursor.Arrow,
            UiInputField => PointerCursor.Text,
            _ => PointerCursor.Hand,
        };
        if (old != null) Guard(() => old.OnHover(false));
        if (h != null) Guard(() => h.OnHover(true));
    }

    internal bool Wheel(WheelEvent e)
    {
        var hit = HitTest(PixelToCanvas(e.X, e.Y));
        for (var n = hit; n != null; n = n.Parent)
            foreach (var el in n.ElementList)
                if (el is IUiWheelHandler w && el.IsLive && w.OnWheel(e.DeltaY)) return true;
        return hit != null;
    }

    internal bool Key(KeyEvent e) => KeyInTree(e) || OfferToScope(e);

    private bool KeyInTree(KeyEvent e)
    {
        if (!e.Down || !e.Repeat) _scrollingArrows.Remove(e.Key);
        if (_focused is UiElement fe && fe.IsLive)
        {
            if (e.Key == Input.Key.Escape)
            {
                if (e.Down)
                {
                    // In a modal (a focus scope) one Escape ends the edit and goes on to close it; elsewhere it
                    // only ends the edit.
                    if (ScopeOf(fe.Node) == Root) _consumedKeys.Add(e.Key);
                    SetFocus(null);
                    OfferToScope(e);
                }
                return true;
            }
            bool used = false;
            var focused = _focused;
            Guard(() => used = focused.OnKey(e));
            if (used && e.Down) _consumedKeys.Add(e.Key);
            // Enter ended a single-line field: the form's primary button acts on what was typed.
            if (used && e.Down && e.Key == Input.Key.Enter && _focused == null)
            {
                var scope = ScopeOf(fe.Node);
                // A form that stays open (its action refused what was typed, or is still at work) keeps the field
                // to type on; one that closed took the field with it.
                if (PressDefault(scope) && scope != Root && fe is UiInputField { IsLive: true } field && _focused == null) SetFocus(field);
            }
            if (used) return true;
        }
        if (!e.Down) return false;
        bool shift = (e.Modifiers & KeyModifiers.Shift) != 0;
        switch (e.Key)
        {
            case Input.Key.Tab:
                FocusNext(_keyButton, shift);
                _consumedKeys.Add(e.Key);
                return true;
            case Input.Key.Enter or Input.Key.Space when KeyboardButton is { } button:
                _consumedKeys.Add(e.Key);
                Guard(button.Click);
                return true;
            case Input.Key.Enter:
                if (!PressDefault(ActiveScope())) return false;
                _consumedKeys.Add(e.Key);
                return true;
            case Input.Key.Escape:
                // The ring goes, and Escape goes on to mean back.
                if (_keyButton != null) MarkOverlayDirty();
                _keyButton = null;
                return false;
            case Input.Key.Left or Input.Key.Right when KeyboardSlider is { } slider:
                slider.StepBy(e.Key == Input.Key.Right ? 1 : -1);
                _consumedKeys.Add(e.Key);
                return true;
            case Input.Key.Up or Input.Key.Down when KeyboardSlider is { } slider && MoveWithin(slider, e.Key):
                _consumedKeys.Add(e.Key);
                return true;
            case Input.Key.Up or Input.Key.Down or Input.Key.Left or Input.Key.Right when KeyboardButton is { } button
                && MoveWithin(button, e.Key):
                _consumedKeys.Add(e.Key);
                return true;
            case Input.Key.Up or Input.Key.Down:
                return ScrollByArrow(e);
            case Input.Key.PageUp or Input.Key.PageDown or Input.Key.Home or Input.Key.End:
                return ScrollByKey(e.Key);
            default:
                return false;
        }
    }

    // A key press nothing else used goes to the active scope's own handler (a sheet's Escape).
    private bool OfferToScope(KeyEvent e)
    {
        if (!e.Down || ActiveScopeElement()?.OnKey is not { } onKey) return false;
        bool used = false;
        Guard(() => used = onKey(e));
        if (used) _consumedKeys.Add(e.Key);
        return used;
    }

    /// <summary>Moves the keyboard focus (and its ring) to a field or a tab-stop button, scrolling it into view.</summary>
    public void FocusByKey(UiSelectable target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsLive) MoveFocusTo(target);
    }

    // An arrow held down belongs to whoever took its first press: its repeats scroll only a list that the press
    // scrolled, and keep away from what lies below (the simulated phone) even once the mouse leaves the list.
    private bool ScrollByArrow(KeyEvent e)
    {
        if (!e.Repeat)
        {
            if (!ScrollByKey(e.Key)) return false;
            _scrollingArrows.Add(e.Key);
            return true;
        }
        if (!_scrollingArrows.Contains(e.Key)) return false;
        ScrollByKey(e.Key);
        return true;
    }

    // PageUp/PageDown/Home/End scroll the list under the mouse, or else the scope's first; the arrows only the one
    // under the mouse, since elsewhere they turn the simulated phone.
    private bool ScrollByKey(Key key)
    {
        var view = ScrollViewAt(_mouse);
        if (view == null && key is not (Input.Key.Up or Input.Key.Down)) view = FirstScrollView(ActiveScope());
        if (view == null) return false;
        switch (key)
        {
            case Input.Key.PageUp: view.ScrollPage(down: false); break;
            case Input.Key.PageDown: view.ScrollPage(down: true); break;
            case Input.Key.Home: view.ScrollToEnd(end: false); break;
            case Input.Key.End: view.ScrollToEnd(end: true); break;
            case Input.Key.Up: view.ScrollBy(-view.WheelSensitivity / 3); break;
            default: view.ScrollBy(view.WheelSensitivity / 3); break;
        }
        _consumedKeys.Add(key);
        return true;
    }

    private UiScrollView? ScrollViewAt(Vector2 canvasPoint)
    {
        if (canvasPoint.X < 0) return null;
        for (var n = HitTest(canvasPoint); n != null; n = n.Parent)
            if (n.Get<UiScrollView>() is { IsLive: true, Vertical: true, Content: not null } v) return v;
        return null;
    }

    private static UiScrollView? FirstScrollView(UiNode scope)
    {
        foreach (var n in scope.Descendants())
            if (n.ActiveInHierarchy && n.Get<UiScrollView>() is { IsLive: true, Vertical: true, Content: not null } v) return v;
        return null;
    }

    /// <summary>The node the keyboard works in: the newest live <see cref="UiFocusScope"/>'s, else the root.</summary>
    public UiNode ActiveScope() => ActiveScopeElement()?.Node ?? Root;

    private UiFocusScope? ActiveScopeElement()
    {
        for (int i = _scopes.Count - 1; i >= 0; i--)
            if (_scopes[i].IsLive) return _scopes[i];
        return null;
    }

    internal void AddScope(UiFocusScope scope) => _scopes.Add(scope);
    internal void RemoveScope(UiFocusScope scope)
    {
        _scopes.Remove(scope);
        if (scope.OnText != null && _focused == null) Engine.Keyboard.Hide();
    }

    private UiNode ScopeOf(UiNode node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.Get<UiFocusScope>() is { IsLive: true }) return n;
        return Root;
    }

    private bool PressDefault(UiNode scope)
    {
        if (scope.Get<UiFocusScope>()?.DefaultButton is not { IsLive: true, Interactable: true } button) return false;
        Guard(button.Click);
        return true;
    }

    /// <summary>Per frame: a scope that asks for it gives its first field focus once, when it first is the active one.</summary>
    private void FocusNewScope()
    {
        if (ActiveScopeElement() is not { FocusFirstField: true, FocusedOnce: false } s) return;
        s.FocusedOnce = true;
        foreach (var n in s.Node.Descendants())
            if (n.ActiveInHierarchy && n.Get<UiInputField>() is { IsLive: true, Interactable: true } field)
            {
                SetFocus(field);
                return;
            }
    }

    internal bool Text(TextInputEvent e)
    {
        if (_focused is not UiElement fe || !fe.IsLive)
        {
            bool taken = false;
            if (ActiveScopeElement()?.OnText is { } onText) Guard(() => taken = onText(e.Text));
            return taken;
        }
        bool used = false;
        var focused = _focused;
        Guard(() => used = focused.OnText(e.Text));
        return used;
    }

    internal void SetFocus(IUiFocusable? f)
    {
        if (ReferenceEquals(f, _focused)) return;
        var old = _focused;
        _focused = f;
        if (old != null) Guard(old.OnBlur);
        if (f != null)
        {
            Guard(f.OnFocus);
            Engine.Keyboard.Show();
        }
        // A scope that takes typed text on its own (a list's type-to-jump) keeps text input on.
        else if (ActiveScopeElement()?.OnText != null) Engine.Keyboard.Show();
        else Engine.Keyboard.Hide();
    }

    /// <summary>Focus moves through the active scope's fields and tab-stop buttons in tree order (Tab and
    /// Shift+Tab), wrapping round; from nothing it goes to the first (or, backwards, the last).</summary>
    internal void FocusNext(UiSelectable? from, bool backwards)
    {
        var stops = TabStops();
        if (stops.Count == 0) return;
        int i = from == null ? -1 : stops.IndexOf(from);
        int next = i < 0 ? (backwards ? stops.Count - 1 : 0) : (i + (backwards ? stops.Count - 1 : 1)) % stops.Count;
        MoveFocusTo(stops[next]);
    }

    /// <summary>What Tab visits in the active scope, in tree order (which the stacks make reading order): fields and
    /// tab-stop buttons that are on and not clipped away, counting those a list has scrolled out of view, since Tab
    /// scrolls to them.</summary>
    public List<UiSelectable> TabStops()
    {
        UpdateLayout();
        var stops = new List<UiSelectable>();
        foreach (var n in ActiveScope().Descendants())
        {
            if (!n.ActiveInHierarchy || ReachableRect(n).IsEmpty) continue;
            foreach (var el in n.ElementList)
                if (el is UiInputField { IsLive: true, Interactable: true } or UiTapTarget { IsLive: true, Interactable: true, TabStop: true }
                    or UiSlider { IsLive: true, Interactable: true })
                    stops.Add((UiSelectable)el);
        }
        return stops;
    }

    // Like VisibleRect, but a scroll view's viewport does not clip: what it hides is a scroll away.
    private UiRect ReachableRect(UiNode node)
    {
        var r = node.Rect;
        for (var p = node.Parent; p != null && !r.IsEmpty; p = p.Parent)
        {
            // Scrolled to, the node shows in the viewport: from here up it stands for the viewport.
            if (p.Parent?.Get<UiScrollView>() is { IsLive: true } view && view.Viewport == p) { r = p.RectField; continue; }
            var m = p.Get<UiMask>();
            if (m != null && m.Enabled) r = r.Intersect(p.RectField);
        }
        return r.Intersect(new UiRect(0, 0, CanvasWidth, CanvasHeight));
    }

    // Arrows move the keyboard focus within what holds it: Left and Right along a row of buttons (a tab bar), Up and
    // Down through a list (the stops of the nearest scroll view, or else of the nearest column). False when there is
    // no such group or no stop that way: the key then scrolls or turns the phone as before.
    private bool MoveWithin(UiSelectable from, Key key)
    {
        bool horizontal = key is Input.Key.Left or Input.Key.Right;
        bool back = key is Input.Key.Left or Input.Key.Up;
        var group = horizontal ? RowOf(from.Node) : ListOf(from.Node);
        if (group == null) return false;
        var stops = TabStops();
        int i = stops.IndexOf(from);
        if (i < 0) return false;
        int j = i + (back ? -1 : 1);
        if (j < 0 || j >= stops.Count || !IsUnder(stops[j].Node, group)) return false;
        MoveFocusTo(stops[j]);
        return true;
    }

    private static UiNode? RowOf(UiNode node)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            if (n.Get<UiHStack>() is { Enabled: true }) return n;
            if (n.Get<UiVStack>() != null || n.Get<UiScrollView>() != null) return null; // a column: not a row of buttons
        }
        return null;
    }

    private static UiNode? ListOf(UiNode node)
    {
        UiNode? column = null;
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            if (n.Get<UiScrollView>() is { IsLive: true }) return n;
            if (column == null && n.Get<UiVStack>() != null) column = n;
        }
        return column;
    }

    private static bool IsUnder(UiNode node, UiNode ancestor)
    {
        for (var n = node; n != null; n = n.Parent) if (n == ancestor) return true;
        return false;
    }

    private void MoveFocusTo(UiSelectable to)
    {
        _focusByKey = true;
        MarkOverlayDirty(); // the ring moves
        if (to is UiInputField field)
        {
            _keyButton = null;
            SetFocus(field);
        }
        else
        {
            SetFocus(null);
            _keyButton = to;
            var view = ScrollViewOf(to.Node);
            view?.ScrollTo(to.Node);
        }
    }

    private static UiScrollView? ScrollViewOf(UiNode node)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
            if (n.Get<UiScrollView>() is { IsLive: true } v) return v;
        return null;
    }

    /// <summary>Runs a handler; a failure is logged and kept in <see cref="LastHandlerError"/> instead of breaking the frame.</summary>
    internal void Guard(Action a)
    {
        try { a(); }
        catch (Exception ex)
        {
            LastHandlerError = ex;
            Log.Warning("UI handler failed: " + ex);
        }
    }

    private static bool IsInside(UiNode? hit, IUiFocusable f)
    {
        var owner = ((UiElement)f).Node;
        for (var n = hit; n != null; n = n.Parent) if (n == owner) return true;
        return false;
    }

    private static IUiPressHandler? FindPress(UiNode? hit)
    {
        for (var n = hit; n != null; n = n.Parent)
            foreach (var e in n.ElementList)
                if (e is IUiPressHandler h && e.Enabled && !e.Destroyed)
                    return h.AcceptsPress ? h : null; // a disabled target swallows the tap
        return null;
    }

    private static IUiDragHandler? FindDrag(UiNode? hit)
    {
        for (var n = hit; n != null; n = n.Parent)
            foreach (var e in n.ElementList)
                if (e is IUiDragHandler h && e.Enabled && !e.Destroyed && h.AcceptsDrag) return h;
        return null;
    }

    private static UiNode? HitNode(UiNode n, Vector2 p, UiRect clip)
    {
        if (n.Destroyed || !n.ActiveSelf) return null;
        if (n.IsTransformed)
        {
            // Below here rectangles live in the node's own unrotated frame: test the point there.
            if (!clip.Contains(p) || n.ToLocalFrame(p) is not { } local) return null;
            p = local;
            clip = new UiRect(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2);
        }
        var mask = n.Get<UiMask>();
        if (mask != null && mask.Enabled)
        {
            clip = clip.Intersect(n.RectField);
            if (!clip.Contains(p)) return null;
        }
        var kids = n.ChildList;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var r = HitNode(kids[i], p, clip);
            if (r != null) return r;
        }
        if (!clip.Contains(p) || !n.RectField.Contains(p)) return null;
        foreach (var e in n.ElementList)
            if (e is UiGraphic g && g.Enabled && !g.Destroyed && g.RaycastTarget) return n;
        return null;
    }

    /// <summary>Like <see cref="VisibleTextElements"/>, but also the texts a scroll view has scrolled out of view
    /// (what a person could scroll to), in draw order.</summary>
    public IEnumerable<UiText> ReachableTextElements()
    {
        UpdateLayout();
        var list = new List<UiText>();
        CollectTexts(Root, new UiRect(0, 0, CanvasWidth, CanvasHeight), list, throughScrolling: true);
        return list;
    }

    private static void CollectTexts(UiNode n, UiRect clip, List<UiText> into, bool throughScrolling = false)
    {
        if (n.Destroyed || !n.ActiveSelf) return;
        var mask = n.Get<UiMask>();
        if (throughScrolling && n.Parent?.Get<UiScrollView>() is { } scroll && scroll.Viewport == n)
            clip = new UiRect(-1e9f, -1e9f, 2e9f, 2e9f);
        else if (mask != null && mask.Enabled) clip = clip.Intersect(n.RectField);
        if (clip.IsEmpty) return;
        var t = n.Get<UiText>();
        if (t != null && t.Enabled && t.Text.Length > 0 && t.DrawnColor.A > 0 && n.RectField.Intersect(clip) is var vis
            && (!vis.IsEmpty || (n.RectField.Width == 0 || n.RectField.Height == 0) && clip.Contains(n.RectField.Center)))
            into.Add(t);
        foreach (var c in n.ChildList) CollectTexts(c, clip, into, throughScrolling);
    }

    // ---- frame

    internal void Tick(double now, float dt)
    {
        UpdateLayout();
        FocusNewScope();
        _tooltip.Tick(_mouse);
        int count = _tickers.Count;
        for (int i = 0; i < count && i < _tickers.Count; i++)
        {
            var t = _tickers[i];
            if (((UiElement)t).IsLive) t.Tick(now, dt);
        }
        UpdateLayout();
    }

    internal void EndOfFrame()
    {
        while (_destroyNodes.Count > 0 || _destroyElements.Count > 0)
        {
            var elements = _destroyElements.ToArray();
            _destroyElements.Clear();
            foreach (var e in elements) FinishElement(e);
            var nodes = _destroyNodes.ToArray();
            _destroyNodes.Clear();
            foreach (var n in nodes) FinishNode(n);
        }
        _consumedKeys.Clear();
        Touch.NextFrame();
    }

    /// <summary>Something no one node accounts for changed (nodes came or went, the window's size): the whole tree is
    /// laid out again.</summary>
    internal void MarkLayoutDirty()
    {
        _layoutDirty = true;
        _fullLayout = true;
        PaintStale = true;
    }

    /// <summary>A node's own layout inputs changed (an element's size, its anchors): that node and its parent (whose
    /// stack places it) are measured again, the rest only as far as they move.</summary>
    internal void MarkLayoutDirty(UiNode node)
    {
        _layoutDirty = true;
        PaintStale = true;
        node.MarkLayout(UiLayout.DirtyBoth);
        node.Parent?.MarkLayout(UiLayout.DirtyBoth);
    }

    /// <summary>Lays the whole tree out now, whatever changed; for tests that compare with the incremental pass.</summary>
    internal void UpdateLayoutFully()
    {
        _layoutDirty = true;
        _fullLayout = true;
        UpdateLayout();
    }

    internal void MarkRectsDirty()
    {
        _rectsDirty = true;
        PaintStale = true;
    }

    /// <summary>Something drawn changed that no one node accounts for (a rotation): everything is painted again.</summary>
    internal void MarkDrawDirty()
    {
        _drawDirty = true;
        RepaintAll = true;
    }

    internal void MarkDrawDirty(UiNode node)
    {
        _drawDirty = true;
        node.PaintDirty = true;
        PaintStale = true;
    }

    /// <summary>Nodes came, went, moved in the tree or turned on or off: the retained drawing is painted again whole.</summary>
    internal void MarkStructureChanged() => RepaintAll = true;

    // Only what is drawn over the retained picture (the focus ring) changed.
    private void MarkOverlayDirty() => _drawDirty = true;

    /// <summary>Something may differ from the retained drawing; <see cref="RepaintAll"/>: all of it may.</summary>
    internal bool PaintStale { get; set; } = true;
    internal bool RepaintAll { get; set; } = true;
    internal bool LayoutDirty => _layoutDirty;

    internal void OnElementAdded(UiElement e)
    {
        if (e is IUiTicker t) _tickers.Add(t);
    }

    internal void QueueDestroy(UiNode n)
    {
        _destroyNodes.Add(n);
        if (_focused is UiElement f && f.Destroyed) SetFocus(null);
    }

    internal void QueueDestroy(UiElement e)
    {
        _destroyElements.Add(e);
        if (ReferenceEquals(_focused, e)) SetFocus(null);
    }

    private void FinishNode(UiNode n)
    {
        var kids = n.ChildList;
        for (int i = kids.Count - 1; i >= 0; i--) FinishNode(kids[i]);
        var els = n.ElementList;
        for (int i = els.Count - 1; i >= 0; i--) FinishElement(els[i]);
        n.ParentDetach();
    }

    private void FinishElement(UiElement e)
    {
        if (!e.Node.ElementList.Contains(e)) return;
        if (e is IUiTicker t) _tickers.Remove(t);
        if (ReferenceEquals(_hover, e)) _hover = null;
        if (ReferenceEquals(_focused, e)) SetFocus(null);
        e.Node.RemoveElement(e);
        Guard(e.OnDestroyed);
    }
}
