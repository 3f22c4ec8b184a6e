using Silk.NET.OpenGL;
using SkiaSharp;
using Troveline.Platform.Input;
using Troveline.Platform.Render;
using Troveline.Platform.Scene;

namespace Troveline.Platform;

/// <summary>The runtime a host drives: the clock, the scene, the frame's layers, polled keys, and the host's
/// clipboard and keyboard. One per process in the app; tests make as many as they like.</summary>
public sealed class Engine : IFrameClient
{
    private readonly List<IEngineLayer> _layers = [];
    private readonly List<Action> _endOfFrame = [];
    private readonly List<Func<string, bool>> _dropHandlers = [];
    private volatile bool _running = true;
    private int _frameRequested = 1; // the first frame is always drawn
    private int _holds;

    public Engine()
    {
        Clock = new FrameClock();
        Scene = new SceneWorld(Clock);
    }

    public FrameClock Clock { get; }
    public SceneWorld Scene { get; }
    public KeyState Keys { get; } = new();
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();
    public IKeyboard Keyboard { get; set; } = new NoKeyboard();

    /// <summary>The cursor the UI asks for under the mouse; window hosts show it after each update.</summary>
    public PointerCursor Cursor { get; set; }

    /// <summary>Frames per second the host aims for; hosts read it every frame.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public int PixelWidth { get; private set; } = 540;
    public int PixelHeight { get; private set; } = 1170;
    public float DisplayScale { get; private set; } = 1;

    public bool Running => _running;
    /// <summary>Ends the host's loop after this frame; from another thread, wakes a sleeping window for it.</summary>
    public void Quit()
    {
        _running = false;
        _wakeHost?.Invoke();
    }

    public IReadOnlyList<IEngineLayer> Layers => _layers;

    /// <summary>Asks the host to draw and present the next frame once. Call it after changing anything that is
    /// drawn outside the UI tree's own properties (a new video or web frame, a texture's pixels). Safe from any
    /// thread; a sleeping window wakes for it.</summary>
    public void RequestFrame()
    {
        Volatile.Write(ref _frameRequested, 1);
        _wakeHost?.Invoke();
    }

    /// <summary>Asks the host for a tick soon, without a frame: work arrived from another thread (a reply, a posted
    /// continuation) that the next update picks up. Safe from any thread.</summary>
    public void Wake()
    {
        Volatile.Write(ref _wakeRequested, 1);
        _wakeHost?.Invoke();
    }

    /// <summary>Set by a host that sleeps between ticks: called from any thread by <see cref="Wake"/> and
    /// <see cref="RequestFrame"/> to end its sleep. It must be cheap and must not block.</summary>
    public void SetHostWaker(Action? wake) => _wakeHost = wake;
    private volatile Action? _wakeHost;
    private int _wakeRequested;

    /// <summary>After a frame: the time (on <see cref="Clock"/>) by which the engine must be ticked again if no input
    /// comes first. At or before the frame's time when it must tick at the next frame: a frame or a tick was asked for,
    /// frames are held, or something polls; infinity when nothing waits on the clock.</summary>
    public double NextTickAt()
    {
        if (Volatile.Read(ref _frameRequested) != 0 || Volatile.Read(ref _wakeRequested) != 0 || Volatile.Read(ref _holds) > 0)
            return Clock.Now;
        return Clock.NextWake;
    }

    /// <summary>Draws every frame until the returned hold is disposed: for things that move by themselves.</summary>
    public FrameHold HoldFrames(string reason)
    {
        Interlocked.Increment(ref _holds);
        return new FrameHold(this, reason ?? "");
    }

    /// <summary>Holds not yet disposed.</summary>
    public int ActiveHolds => Volatile.Read(ref _holds);

    internal void ReleaseHold() => Interlocked.Decrement(ref _holds);

    /// <summary>Frames drawn so far (every layer's draw pass ran); frames only ticked are not counted.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>After <see cref="Update"/>: whether this frame must be drawn — a request, a hold, or a layer that
    /// changed. Consumes the one-shot request; a host that asks must then draw.</summary>
    public bool NeedsFrame()
    {
        bool need = Interlocked.Exchange(ref _frameRequested, 0) != 0 || Volatile.Read(ref _holds) > 0;
        for (int i = 0; i < _layers.Count; i++) need |= _layers[i].NeedsFrame;
        return need;
    }

    /// <summary>Adds a layer; layers added later draw above and see input first.</summary>
    public void AddLayer(IEngineLayer layer)
    {
        _layers.Add(layer);
        _layersChanged = true;
        layer.Resize(PixelWidth, PixelHeight, DisplayScale);
        RequestFrame();
    }

    /// <summary>Adds a layer at <paramref name="index"/> in the order (0 = drawn first, sees input last).</summary>
    public void InsertLayer(int index, IEngineLayer layer)
    {
        if (index < 0 || index > _layers.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"A layer goes at 0 to {_layers.Count}.");
        _layers.Insert(index, layer);
        _layersChanged = true;
        layer.Resize(PixelWidth, PixelHeight, DisplayScale);
        RequestFrame();
    }

    public void RemoveLayer(IEngineLayer layer)
    {
        if (!_layers.Remove(layer)) return;
        _layersChanged = true;
        RequestFrame();
    }

    /// <summary>Runs once at the end of the current frame.</summary>
    public void AtEndOfFrame(Action action) => _endOfFrame.Add(action);

    public void Resize(int pixelWidth, int pixelHeight, float displayScale)
    {
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        DisplayScale = displayScale;
        foreach (var l in _layers) l.Resize(pixelWidth, pixelHeight, displayScale);
        RequestFrame();
    }

    public void Pointer(PointerEvent e)
    {
        for (int i = _layers.Count - 1; i >= 0; i--) if (_layers[i].Pointer(e)) return;
    }

    public void Wheel(WheelEvent e)
    {
        for (int i = _layers.Count - 1; i >= 0; i--) if (_layers[i].Wheel(e)) return;
    }

    public void Key(KeyEvent e)
    {
        Keys.Record(e);
        for (int i = _layers.Count - 1; i >= 0; i--) if (_layers[i].Key(e)) return;
    }

    public void Text(TextInputEvent e)
    {
        for (int i = _layers.Count - 1; i >= 0; i--) if (_layers[i].Text(e)) return;
    }

    /// <summary>Files dropped onto the window; each handler answers whether it took the file, and the first that
    /// does ends the search (handlers added later are asked first, like the layers that draw above).</summary>
    public void AddDropHandler(Func<string, bool> handler) => _dropHandlers.Insert(0, handler ?? throw new ArgumentNullException(nameof(handler)));

    public void FileDropped(string path)
    {
        foreach (var h in _dropHandlers.ToArray())
            if (h(path)) return;
        Device.Log.Info("dropped file not taken: nothing here takes files now");
    }

    public void Update(double time, double dt)
    {
        Volatile.Write(ref _wakeRequested, 0);
        Clock.Advance(time, dt);
        Scene.Tick();
        for (int i = 0; i < _layers.Count; i++) _layers[i].Tick(time, dt);
    }

    /// <summary>What this frame will change on the window since the last presented one, or null when any layer cannot
    /// say, or none covers the window (something must repaint every pixel of the area), or the layers changed.</summary>
    public SKRectI? PlanFrame(GRRecordingContext? gpu)
    {
        bool known = !_layersChanged, covered = false;
        _layersChanged = false;
        var area = SKRectI.Empty;
        // Every layer plans, even once the answer is known to be null: planning is where they prepare the frame.
        for (int i = 0; i < _layers.Count; i++)
        {
            if (_layers[i].PlanFrame(gpu) is not { } change)
            {
                known = false;
                continue;
            }
            covered |= change.Covers;
            if (!change.Area.IsEmpty) area = area.IsEmpty ? change.Area : SKRectI.Union(area, change.Area);
        }
        return known && covered ? area : null;
    }
    private bool _layersChanged = true;

    public void Render3D(GL? gl, int pixelWidth, int pixelHeight)
    {
        for (int i = 0; i < _layers.Count; i++) _layers[i].Render3D(gl, pixelWidth, pixelHeight);
    }

    public void Draw2D(SKCanvas canvas, int pixelWidth, int pixelHeight)
    {
        for (int i = 0; i < _layers.Count; i++) _layers[i].Draw2D(canvas, pixelWidth, pixelHeight);
        FramesDrawn++;
        EndFrame();
    }

    /// <summary>Completes the frame: deferred destructions and end-of-frame actions, then forgets this frame's key presses.
    /// Hosts that skip drawing call this instead of <see cref="Draw2D"/>.</summary>
    public void EndFrame()
    {
        Scene.EndOfFrame();
        for (int i = 0; i < _layers.Count; i++) _layers[i].EndOfFrame();
        if (_endOfFrame.Count > 0)
        {
            var actions = _endOfFrame.ToArray();
            _endOfFrame.Clear();
            foreach (var a in actions) a();
        }
        Keys.NextFrame();
    }
}
