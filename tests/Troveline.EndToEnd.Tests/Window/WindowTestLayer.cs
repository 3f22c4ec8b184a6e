using Silk.NET.OpenGL;
using SkiaSharp;
using Troveline.Platform.Render;
using Troveline.Platform;
using Troveline.Platform.Input;

namespace Troveline.EndToEnd.Tests.Window;

/// <summary>A layer that draws what a test gives it and records what it is told.</summary>
internal sealed class WindowTestLayer : IEngineLayer
{
    public Action<GL, int, int>? OnRender3D { get; init; }
    public Action<SKCanvas, int, int>? OnDraw2D { get; init; }
    /// <summary>Called with the frame number (1 for the first frame) before drawing.</summary>
    public Action<long>? OnTick { get; init; }
    public bool ConsumeInput { get; init; } = true;

    public List<(int W, int H, float Scale)> Sizes { get; } = [];
    public List<PointerEvent> Pointers { get; } = [];
    public List<WheelEvent> Wheels { get; } = [];
    public List<KeyEvent> Keys { get; } = [];
    public List<string> Texts { get; } = [];
    public List<double> Times { get; } = [];
    public List<SKMatrix> CanvasMatrices { get; } = [];
    public bool GlWasNull { get; private set; }

    /// <summary>Its callbacks may draw anything, so by default every frame is drawn; off, it asks for none.</summary>
    public bool DrawsEveryFrame { get; init; } = true;

    public bool NeedsFrame => DrawsEveryFrame;

    /// <summary>The answer to the host's frame planning; null, the default, makes every frame a whole one.</summary>
    public WindowChange? Plan { get; init; }

    public WindowChange? PlanFrame(GRRecordingContext? gpu) => Plan;

    public void Resize(int pixelWidth, int pixelHeight, float displayScale) => Sizes.Add((pixelWidth, pixelHeight, displayScale));
    public bool Pointer(PointerEvent e) { Pointers.Add(e); return ConsumeInput; }
    public bool Wheel(WheelEvent e) { Wheels.Add(e); return ConsumeInput; }
    public bool Key(KeyEvent e) { Keys.Add(e); return ConsumeInput; }
    public bool Text(TextInputEvent e) { Texts.Add(e.Text); return ConsumeInput; }

    /// <summary>Ticks so far, readable from another thread.</summary>
    public long TickCount;

    public void Tick(double time, double dt)
    {
        Times.Add(time);
        Interlocked.Increment(ref TickCount);
        OnTick?.Invoke(Times.Count);
    }

    public void Render3D(GL? gl, int pixelWidth, int pixelHeight)
    {
        if (gl == null) { GlWasNull = true; return; }
        OnRender3D?.Invoke(gl, pixelWidth, pixelHeight);
    }

    public void Draw2D(SKCanvas canvas, int pixelWidth, int pixelHeight)
    {
        CanvasMatrices.Add(canvas.TotalMatrix);
        OnDraw2D?.Invoke(canvas, pixelWidth, pixelHeight);
    }
}
