using Silk.NET.OpenGL;
using SkiaSharp;
using Troveline.Platform;
using Troveline.Platform.Input;
using Troveline.Platform.Render;

namespace Troveline.Bench.Ui;

/// <summary>Hands a window host's frames and input to an engine; benchmarks add what they watch or time.</summary>
internal abstract class EngineClient(Engine engine) : IFrameClient
{
    protected Engine Engine => engine;

    public abstract bool Running { get; }

    public void Resize(int pixelWidth, int pixelHeight, float displayScale) => engine.Resize(pixelWidth, pixelHeight, displayScale);
    public void Pointer(PointerEvent e) => engine.Pointer(e);
    public void Wheel(WheelEvent e) => engine.Wheel(e);
    public void Key(KeyEvent e) => engine.Key(e);
    public void Text(TextInputEvent e) => engine.Text(e);
    public virtual void Update(double time, double dt) => engine.Update(time, dt);

    /// <summary>True: every frame is drawn, unless a client lets the engine say.</summary>
    public virtual bool NeedsFrame() => true;
    /// <summary>The next frame, as a window ticks clients that cannot tell, unless a client lets the engine say.</summary>
    public virtual double NextTickAt() => double.NegativeInfinity;
    public SKRectI? PlanFrame(GRRecordingContext? gpu) => engine.PlanFrame(gpu);
    public virtual void Render3D(GL? gl, int pixelWidth, int pixelHeight) => engine.Render3D(gl, pixelWidth, pixelHeight);
    public void Draw2D(SKCanvas canvas, int pixelWidth, int pixelHeight) => engine.Draw2D(canvas, pixelWidth, pixelHeight);
}
