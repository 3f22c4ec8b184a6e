using System.Collections.Concurrent;
using System.Numerics;
using SkiaSharp;
using Troveline.Platform.Input;
using Troveline.Platform.Render;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Web;

/// <summary>What a phone's activity is to its native views: the layer that holds the <see cref="WebView"/>s, drawn
/// above the app's UI and seeing input first inside them, the queue of actions that touch them (run in order at
/// the next frame, on the frame thread) and the platform toast, drawn above every view. One per engine.</summary>
public sealed class WebViewHost : IEngineLayer, IDisposable
{
    private const float ToastUnits = 40;

    private readonly List<WebView> _views = [];
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly UiLayer _toastUi;
    private readonly UiNode _toast;
    private readonly UiText _toastText;
    private double _now;
    private double _toastUntil;
    private WebView? _pressed;
    private Vector2 _pressAt;
    private Vector2 _lastAt;
    private bool _dragging;
    private long _postedCount;

    private WebViewHost(Engine engine)
    {
        Engine = engine;
        _toastUi = new UiLayer(engine);
        _toast = _toastUi.CreateNode("toast");
        _toast.AnchorMin = new Vector2(0.08f, 0);
        _toast.AnchorMax = new Vector2(0.92f, 0);
        _toast.Pivot = new Vector2(0.5f, 0);
        _toast.AnchoredPosition = new Vector2(0, 220);
        _toast.SizeDelta = Vector2.Zero;
        _toast.Add<UiImage>().Color = new UiColor(0.2f, 0.2f, 0.2f, 0.94f);
        var stack = _toast.Add<UiVStack>();
        stack.Padding = new UiInsets(44, 30, 44, 30);
        stack.ForceExpandHeight = false;
        _toast.Add<UiFitContent>().VerticalFit = UiFitMode.PreferredSize;
        _toastText = _toast.CreateChild("text").Add<UiText>();
        _toastText.Size = ToastUnits;
        _toastText.Color = UiColor.White;
        _toastText.Alignment = UiAlign.MiddleCenter;
        _toast.ActiveSelf = false;
    }

    /// <summary>The engine's host, made on first use and placed just above its UI layer (under debug panels
    /// added later).</summary>
    public static WebViewHost Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        foreach (var l in engine.Layers)
            if (l is WebViewHost h) return h;
        var host = new WebViewHost(engine);
        var ui = UiLayer.Of(engine);
        int at = -1;
        for (int i = 0; i < engine.Layers.Count; i++)
            if (engine.Layers[i] == ui) at = i;
        engine.InsertLayer(at + 1, host);
        return host;
    }

    /// <summary>The host already made for this engine, or null.</summary>
    public static WebViewHost? Find(Engine engine)
    {
        foreach (var l in engine.Layers)
            if (l is WebViewHost h) return h;
        return null;
    }

    public Engine Engine { get; }

    /// <summary>True where a browser engine is installed to show pages with.</summary>
    public static bool Supported => ChromiumProcess.Available;

    /// <summary>The host's size in pixels (the whole window).</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    public IReadOnlyList<WebView> Views => _views;

    /// <summary>The view that takes keys and typed text (the last one pressed), or null.</summary>
    public WebView? Focused { get; internal set; }

    /// <summary>Actions posted since the host was made (each view operation a caller hands over counts once).</summary>
    public long PostedCount => Interlocked.Read(ref _postedCount);

    /// <summary>The platform toast's text while it shows, else null.</summary>
    public string? Toast => _toast.ActiveSelf ? _toastText.Text : null;

    /// <summary>Runs the action at the start of the next frame's host tick, after the ones posted before it. Any
    /// thread.</summary>
    public void RunOnUiThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Interlocked.Increment(ref _postedCount);
        _posted.Enqueue(action);
    }

    // Internal notices (a load failure) are not the caller's posts.
    internal void Post(Action action) => _posted.Enqueue(action);

    /// <summary>Adds a view; it draws above those added before it.</summary>
    public void AddView(WebView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (_views.Contains(view)) return;
        _views.Add(view);
        Engine.RequestFrame();
    }

    public void RemoveView(WebView view)
    {
        if (_views.Remove(view)) Engine.RequestFrame();
        if (Focused == view) Focused = null;
        if (_pressed == view) _pressed = null;
    }

    /// <summary>Shows a short message above everything for 2 s (3.5 s when long), like a phone's toast.</summary>
    public void ShowToast(string message, bool longDuration)
    {
        _toastText.Text = message ?? "";
        _toast.ActiveSelf = true;
        Engine.RequestFrame();
        _toastUntil = _now + (longDuration ? 3.5 : 2.0);
    }

    /// <summary>Destroys every view (their browsers end).</summary>
    public void Dispose()
    {
        foreach (var v in _views.ToArray()) v.Destroy();
        _views.Clear();
        Focused = null;
    }

    // ---- IEngineLayer

    void IEngineLayer.Resize(int pixelWidth, int pixelHeight, float displayScale)
    {
        Width = pixelWidth;
        Height = pixelHeight;
        ((IEngineLayer)_toastUi).Resize(pixelWidth, pixelHeight, displayScale);
    }

    void IEngineLayer.Tick(double time, double dt)
    {
        _now = time;
        // Only what was queued before this tick: an action that posts again runs next frame.
        for (int n = _posted.Count; n > 0 && _posted.TryDequeue(out var a); n--) a();
        if (_toast.ActiveSelf && time > _toastUntil)
        {
            _toast.ActiveSelf = false;
            Engine.RequestFrame();
        }
        ((IEngineLayer)_toastUi).Tick(time, dt);
    }

    void IEngineLayer.Draw2D(SKCanvas canvas, int pixelWidth, int pixelHeight)
    {
        _drewAny = false;
        foreach (var v in _views)
            if (v.Visible && !v.Destroyed)
            {
                v.Draw(canvas);
                _drewAny = true;
            }
        if (_toast.ActiveSelf)
        {
            _toastUi.Draw(canvas);
            _drewAny = true;
        }
    }
    private bool _drewAny; // the last frame has views or the toast on it: the next one is drawn whole

    WindowChange? IEngineLayer.PlanFrame(GRRecordingContext? gpu)
    {
        if (_drewAny || _toast.ActiveSelf) return null;
        foreach (var v in _views)
            if (v.Visible && !v.Destroyed) return null;
        return WindowChange.None;
    }

    void IEngineLayer.EndOfFrame() => ((IEngineLayer)_toastUi).EndOfFrame();

    bool IEngineLayer.Pointer(PointerEvent e)
    {
        var at = new Vector2(e.X, e.Y);
        switch (e.Phase)
        {
            case PointerPhase.Down:
                var hit = ViewAt(at);
                Focused = hit;
                if (hit == null) return false;
                // The page takes the keyboard now, not a field of the app.
                UiLayer.Of(Engine).Focus(null);
                (_pressed, _pressAt, _lastAt, _dragging) = (hit, at, at, false);
                return true;
            case PointerPhase.Move:
                if (_pressed == null)
                {
                    if (ViewAt(at) is { } over) over.Hover(at.X - over.Left, at.Y - over.Top);
                    return false;
                }
                if (!_dragging && Vector2.Distance(at, _pressAt) > DragThresholdPixels) _dragging = true;
                // A finger dragging up moves the content up, as on a phone.
                if (_dragging) _pressed.Scroll(at.X - _pressed.Left, at.Y - _pressed.Top, _lastAt.Y - at.Y);
                _lastAt = at;
                return true;
            case PointerPhase.Up:
                if (_pressed == null) return false;
                if (!_dragging) _pressed.Tap(at.X - _pressed.Left, at.Y - _pressed.Top);
                _pressed = null;
                return true;
            default:
                bool had = _pressed != null;
                _pressed = null;
                return had;
        }
    }

    private float DragThresholdPixels => 8 * Math.Max(1, Engine.DisplayScale);

    bool IEngineLayer.Wheel(WheelEvent e)
    {
        if (ViewAt(new Vector2(e.X, e.Y)) is not { } v) return false;
        // A notch is about three lines of text.
        v.Scroll(e.X - v.Left, e.Y - v.Top, -e.DeltaY * 100 * Math.Max(1, Engine.DisplayScale));
        return true;
    }

    bool IEngineLayer.Key(KeyEvent e)
    {
        if (Focused is not { Visible: true } v) return false;
        v.Key(e, Engine.Clipboard.GetText());
        // Escape stays the app's back key (the engine recorded it before any layer saw it).
        return e.Key != Input.Key.Escape;
    }

    bool IEngineLayer.Text(TextInputEvent e)
    {
        if (Focused is not { Visible: true } v) return false;
        v.Text(e.Text);
        return true;
    }

    private WebView? ViewAt(Vector2 p)
    {
        for (int i = _views.Count - 1; i >= 0; i--)
        {
            var v = _views[i];
            if (v.Visible && !v.Destroyed && p.X >= v.Left && p.X < v.Left + v.Width && p.Y >= v.Top && p.Y < v.Top + v.Height) return v;
        }
        return null;
    }
}
