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
    private bool _running = true;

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
    public void Quit() => _running = false;

    public IReadOnlyList<IEngineLayer> Layers => _layers;

    /// <summary>Adds a layer; layers added later draw above and see input first.</summary>
    public void AddLayer(IEngineLayer layer)
    {
        _layers.Add(layer);
        layer.Resize(PixelWidth, PixelHeight, DisplayScale);
    }

    /// <summary>Adds a layer at <paramref name="index"/> in the order (0 = drawn first, sees input last).</summary>
    public void InsertLayer(int index, IEngineLayer layer)
    {
        if (index < 0 || index > _layers.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"A layer goes at 0 to {_layers.Count}.");
        _layers.Insert(index, layer);
        layer.Resize(PixelWidth, PixelHeight, DisplayScale);
    }

    public void RemoveLayer(IEngineLayer layer) => _layers.Remove(layer);

    /// <summary>Runs once at the end of the current frame.</summary>
    public void AtEndOfFrame(Action action) => _endOfFrame.Add(action);

    public void Resize(int pixelWidth, int pixelHeight, float displayScale)
    {
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        DisplayScale = displayScale;
        foreach (var l in _layers) l.Resize(pixelWidth, pixelHeight, displayScale);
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

    public void Update(double time, double dt)
    {
        Clock.Advance(time, dt);
        Scene.Tick();
        for (int i = 0; i < _layers.Count; i++) _layers[i].Tick(time, dt);
    }

    public void Render3D(GL? gl, int pixelWidth, int pixelHeight)
    {
        for (int i = 0; i < _layers.Count; i++) _layers[i].Render3D(gl, pixelWidth, pixelHeight);
    }

    public void Draw2D(SKCanvas canvas, int pixelWidth, int pixelHeight)
    {
        for (int i = 0; i < _layers.Count; i++) _layers[i].Draw2D(canvas, pixelWidth, pixelHeight);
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
