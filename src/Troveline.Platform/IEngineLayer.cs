using Silk.NET.OpenGL;
using SkiaSharp;
using Troveline.Platform.Input;
using Troveline.Platform.Render;

namespace Troveline.Platform;

/// <summary>One layer of the frame: the 3D renderer, the 2D UI, a debug panel. The engine calls layers in
/// their order for ticking and drawing, and in reverse order for input (the top layer sees a tap first;
/// returning true consumes it).</summary>
public interface IEngineLayer
{
    void Resize(int pixelWidth, int pixelHeight, float displayScale) { }
    bool Pointer(PointerEvent e) => false;
    bool Wheel(WheelEvent e) => false;
    bool Key(KeyEvent e) => false;
    bool Text(TextInputEvent e) => false;

    /// <summary>Per frame, after the scene's components have updated.</summary>
    void Tick(double time, double dt) { }

    /// <summary>After the tick: true when what this layer draws changed since its last draw, so the frame must be
    /// drawn. Layers that draw nothing of their own leave it false.</summary>
    bool NeedsFrame => false;

    /// <summary>Before the frame's passes, when the host could keep the pixels it presented last: what this layer's
    /// passes will change on the window (<see cref="WindowChange.None"/> when it draws nothing), or null when it cannot
    /// say, which makes the frame a cleared, whole one. A layer that answers must, with the 2D canvas clipped to the
    /// frame's damaged area, draw there exactly what a whole frame would; such a frame has no 3D pass.
    /// <paramref name="gpu"/> is the window's Skia context, for pictures the layer keeps; nothing is drawn on the
    /// window yet.</summary>
    WindowChange? PlanFrame(GRRecordingContext? gpu) => null;

    void Render3D(GL? gl, int pixelWidth, int pixelHeight) { }
    void Draw2D(SKCanvas canvas, int pixelWidth, int pixelHeight) { }

    /// <summary>Per frame, last: complete deferred destructions.</summary>
    void EndOfFrame() { }
}
