using System.Diagnostics;
using Silk.NET.OpenGL;
using SkiaSharp;
using Troveline.Platform;
using Troveline.Platform.Input;
using Troveline.Platform.Render;

namespace Troveline.Bench.Ui;

/// <summary>Hands a window host's frames to an engine and times each whole frame (update, both passes, flush and
/// swap) from one frame's start to the next; stops after warm-up plus the measured frames. Waits for the GL to finish
/// the previous frame first, so the driver's queued work counts where it belongs.</summary>
internal sealed class TimedClient(Engine engine, int warmup, int frames, Action? beforeFrame) : IFrameClient
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<double> _ms = new(frames);
    private double _last = -1;
    private GL? _gl;
    private int _seen;

    public List<double> Times => _ms;

    /// <summary>Called when the first measured frame starts.</summary>
    public Action? OnMeasureStart { get; init; }

    public bool Running => _seen <= warmup + frames;

    public void Resize(int pixelWidth, int pixelHeight, float displayScale) => engine.Resize(pixelWidth, pixelHeight, displayScale);
    public void Pointer(PointerEvent e) => engine.Pointer(e);
    public void Wheel(WheelEvent e) => engine.Wheel(e);
    public void Key(KeyEvent e) => engine.Key(e);
    public void Text(TextInputEvent e) => engine.Text(e);

    public void Update(double time, double dt)
    {
        _gl?.Finish();
        double now = _clock.Elapsed.TotalMilliseconds;
        if (_seen > warmup) _ms.Add(now - _last);
        if (_seen == warmup) OnMeasureStart?.Invoke();
        _last = now;
        _seen++;
        if (Running) beforeFrame?.Invoke();
        engine.Update(time, dt);
    }

    public void Render3D(GL? gl, int pixelWidth, int pixelHeight)
    {
        _gl = gl;
        engine.Render3D(gl, pixelWidth, pixelHeight);
    }
    public void Draw2D(SKCanvas canvas, int pixelWidth, int pixelHeight) => engine.Draw2D(canvas, pixelWidth, pixelHeight);
}
