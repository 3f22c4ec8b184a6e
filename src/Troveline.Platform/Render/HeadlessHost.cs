using System.Numerics;
using SkiaSharp;
using Troveline.Platform.Input;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Render;

/// <summary>Runs an <see cref="Engine"/> with its UI layer and no window: a fixed-step clock, injected taps, drags,
/// wheel steps, keys and typing (in canvas units or aimed at nodes, through the same hit-testing as the window),
/// lookups by path, name and visible text, and an optional CPU raster of a frame. Text measures exactly as in the
/// window (same font files, same shaping). In-memory clipboard and keyboard.</summary>
public sealed class HeadlessHost
{
    private double _time;

    public HeadlessHost(Engine? engine = null, int pixelWidth = 540, int pixelHeight = 1170, double frameStep = 1.0 / 60)
    {
        Engine = engine ?? new Engine();
        Clipboard = new MemoryClipboard();
        Keyboard = new NoKeyboard();
        Engine.Clipboard = Clipboard;
        Engine.Keyboard = Keyboard;
        Engine.Resize(pixelWidth, pixelHeight, 1);
        Ui = UiLayer.Of(Engine);
        FrameStep = frameStep;
    }

    public Engine Engine { get; }
    public UiLayer Ui { get; }
    public MemoryClipboard Clipboard { get; }
    public NoKeyboard Keyboard { get; }

    /// <summary>Seconds each frame advances the clock.</summary>
    public double FrameStep
    {
        get => _step;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "A frame step must be a positive number of seconds.");
            _step = value;
        }
    }
    private double _step;

    /// <summary>Unscaled seconds since start (the engine's clock after the last frame).</summary>
    public double Time => _time;

    public long Frames { get; private set; }

    /// <summary>Frames the engine asked to have drawn (<see cref="Engine.NeedsFrame"/>), as a window would have
    /// presented them; a frame in which nothing changed adds none.</summary>
    public long PresentedFrames { get; private set; }

    /// <summary>When true (the default), an exception thrown by a UI handler during a frame or an injected event is
    /// rethrown by the host, so a test sees it.</summary>
    public bool RethrowHandlerErrors { get; set; } = true;

    /// <summary>When true every frame is also drawn onto an offscreen raster (exercises the draw path); off by default.</summary>
    public bool DrawEveryFrame { get; set; }

    /// <summary>Colour the raster starts from before the UI is drawn (the 3D pass would lie there).</summary>
    public SKColor RasterBackground { get; set; } = SKColors.Black;

    public void Resize(int pixelWidth, int pixelHeight, float displayScale = 1) => Engine.Resize(pixelWidth, pixelHeight, displayScale);

    /// <summary>Runs frames: update (scene, then the UI's layout and animations), draw when the engine needs a frame
    /// (through a canvas that keeps no pixels, unless <see cref="DrawEveryFrame"/>), end of frame.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _ = Frame(_time + _step, _step);
    }

    /// <summary>Runs the engine for <paramref name="seconds"/> as a resting window does: a frame only when the engine
    /// asks for one (<see cref="Engine.NextTickAt"/>), the clock jumping to it; one step on when it asks for the next
    /// frame or the last frame was presented (a window paces a drawn frame, then ticks again). Nothing else wakes it
    /// here: no input, no work from other threads. Returns the frames run; the clock ends <paramref name="seconds"/> on.</summary>
    public int Rest(double seconds)
    {
        double end = _time + seconds, last = _time;
        int frames = 0;
        bool presented = false;
        while (true)
        {
            double at = presented ? _time + _step : Math.Max(Engine.NextTickAt(), _time + _step);
            if (at > end + 1e-9) break;
            presented = Frame(at, at - last);
            last = at;
            frames++;
        }
        _time = end;
        return frames;
    }

    private bool Frame(double time, double dt)
    {
        _time = time;
        Engine.Update(_time, dt);
        bool present = Engine.NeedsFrame();
        if (present) PresentedFrames++;
        if (DrawEveryFrame)
        {
            using var bmp = new SKBitmap(Engine.PixelWidth, Engine.PixelHeight);
            using var canvas = new SKCanvas(bmp);
            Engine.Draw2D(canvas, Engine.PixelWidth, Engine.PixelHeight);
        }
        else if (present)
        {
            using var canvas = new SKNoDrawCanvas(Engine.PixelWidth, Engine.PixelHeight);
            Engine.Draw2D(canvas, Engine.PixelWidth, Engine.PixelHeight);
        }
        else Engine.EndFrame();
        Frames++;
        CheckHandlers();
        return present;
    }

    /// <summary>Runs as many frames as cover <paramref name="seconds"/>.</summary>
    public void Advance(double seconds) => Step(Math.Max(1, (int)Math.Ceiling(seconds / _step - 1e-9)));

    /// <summary>Steps until the condition holds; false when it still does not after <paramref name="maxSeconds"/> of frames.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds = 10)
    {
        int max = (int)Math.Ceiling(maxSeconds / _step);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    // ---- lookups

    public UiNode? Find(string path) => Ui.FindByPath(path);
    public UiNode? FindByName(string name) => Ui.FindByName(name);
    public UiNode? FindByText(string text) => Ui.FindByText(text);
    public IReadOnlyList<string> VisibleTexts() => Ui.VisibleTexts();

    /// <summary>The visible texts, one per line: for failure messages.</summary>
    public string Screen() => string.Join("\n", Ui.VisibleTexts());

    /// <summary>Scrolls every scroll view above the node so it shows, then steps a frame.</summary>
    public void ScrollIntoView(UiNode node)
    {
        for (var p = node.Parent; p != null; p = p.Parent)
            p.Get<UiScrollView>()?.ScrollTo(node);
        Step();
    }

    // ---- pointer

    /// <summary>Press and release at a canvas point (one frame apart), then one more frame.</summary>
    public void TapAt(Vector2 canvasPoint)
    {
        Pointer(PointerPhase.Down, canvasPoint);
        Step();
        Pointer(PointerPhase.Up, canvasPoint);
        Step();
    }

    /// <summary>Taps the centre of the node's visible part. Throws when the node is inactive or clipped away.</summary>
    public void Tap(UiNode node) => TapAt(VisibleCenter(node));

    /// <summary>Taps the topmost visible text that reads exactly <paramref name="text"/>.</summary>
    public void Tap(string text) => Tap(FindByText(text) ?? throw NotOnScreen($"No visible text \"{text}\"."));

    public void TapName(string name) => Tap(FindByName(name) ?? throw NotOnScreen($"No node named \"{name}\"."));

    /// <summary>Presses at <paramref name="from"/>, moves in equal steps (one frame each) to <paramref name="to"/>,
    /// and releases there; canvas units.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10, bool release = true)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), frames, "A drag takes at least one frame.");
        Pointer(PointerPhase.Down, from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            Pointer(PointerPhase.Move, Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        if (!release) return;
        Pointer(PointerPhase.Up, to);
        Step();
    }

    /// <summary>Drags from the node's visible centre by <paramref name="delta"/> canvas units (y up).</summary>
    public void Drag(UiNode node, Vector2 delta, int frames = 10)
    {
        var c = VisibleCenter(node);
        Drag(c, c + delta, frames);
    }

    /// <summary>Wheel notches at a canvas point; positive scrolls up (towards the top of a list).</summary>
    public void Wheel(Vector2 canvasPoint, float notches)
    {
        var px = Ui.CanvasToPixel(canvasPoint);
        Engine.Wheel(new WheelEvent(px.X, px.Y, notches));
        CheckHandlers();
        Step();
    }

    public void Wheel(UiNode node, float notches) => Wheel(VisibleCenter(node), notches);

    /// <summary>A raw pointer event at a canvas point, no frame stepped.</summary>
    public void Pointer(PointerPhase phase, Vector2 canvasPoint, int pointerId = 0)
    {
        var px = Ui.CanvasToPixel(canvasPoint);
        Engine.Pointer(new PointerEvent(phase, px.X, px.Y, pointerId));
        CheckHandlers();
    }

    // ---- keys and text

    /// <summary>Types text into the focused field (as the OS would while the keyboard is shown), then steps a frame.</summary>
    public void Type(string text)
    {
        if (!Keyboard.Visible)
            throw new InvalidOperationException($"Nothing takes typed text: no input field is focused (tap one first). On screen:\n{Screen()}");
        Engine.Text(new TextInputEvent(text));
        CheckHandlers();
        Step();
    }

    /// <summary>Presses and releases a key, then steps a frame (so code polling keys sees it).</summary>
    public void Press(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        Engine.Key(new KeyEvent(key, modifiers, Down: true));
        CheckHandlers();
        Step();
        Engine.Key(new KeyEvent(key, modifiers, Down: false));
        CheckHandlers();
    }

    // ---- raster

    /// <summary>Draws the current frame (every layer's 2D pass) onto a new bitmap of the window's size. The caller owns it.</summary>
    public SKBitmap Capture()
    {
        var bmp = new SKBitmap(new SKImageInfo(Engine.PixelWidth, Engine.PixelHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(RasterBackground);
        foreach (var layer in Engine.Layers) layer.Draw2D(canvas, Engine.PixelWidth, Engine.PixelHeight);
        canvas.Flush();
        CheckHandlers();
        return bmp;
    }

    /// <summary>Writes <see cref="Capture"/> as a PNG file (folders created as needed).</summary>
    public void SavePng(string path)
    {
        using var bmp = Capture();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var f = File.Create(path);
        data.SaveTo(f);
    }

    /// <summary>The pixel colour at a canvas point of a captured bitmap.</summary>
    public SKColor PixelAt(SKBitmap bitmap, Vector2 canvasPoint)
    {
        var px = Ui.CanvasToPixel(canvasPoint);
        int x = Math.Clamp((int)px.X, 0, bitmap.Width - 1), y = Math.Clamp((int)px.Y, 0, bitmap.Height - 1);
        return bitmap.GetPixel(x, y);
    }

    private Vector2 VisibleCenter(UiNode node)
    {
        if (node.Destroyed || !node.ActiveInHierarchy) throw NotOnScreen($"'{node.Path}' is not active.");
        var r = Ui.VisibleRect(node);
        if (r.IsEmpty) throw NotOnScreen($"'{node.Path}' is off screen or clipped away (rect {node.Rect}); scroll it into view first (ScrollIntoView).");
        return r.Center;
    }

    private InvalidOperationException NotOnScreen(string what) => new($"{what} On screen:\n{Screen()}");

    private void CheckHandlers()
    {
        var e = Ui.LastHandlerError;
        if (e == null || !RethrowHandlerErrors) return;
        Ui.LastHandlerError = null;
        throw new InvalidOperationException("A UI handler failed: " + e.Message, e);
    }
}
