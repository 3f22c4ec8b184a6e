using Silk.NET.OpenGL;
using SkiaSharp;
using Troveline.Platform.Input;

namespace Troveline.Platform.Render;

/// <summary>What a host (the SDL window or the headless host) drives once per frame, in this order:
/// input events, <see cref="Update"/>, <see cref="Render3D"/> (window only), <see cref="Draw2D"/>.</summary>
public interface IFrameClient
{
    /// <summary>Window size in physical pixels and the display scale (2 on a high-DPI screen). Called before the first frame and on every change.</summary>
    void Resize(int pixelWidth, int pixelHeight, float displayScale);

    void Pointer(PointerEvent e);
    void Wheel(WheelEvent e);
    void Key(KeyEvent e);
    void Text(TextInputEvent e);

    /// <summary>A file dropped onto the window, by its full path.</summary>
    void FileDropped(string path) { }

    /// <summary>Frame logic. <paramref name="time"/> is unscaled seconds since start, <paramref name="dt"/> the step.</summary>
    void Update(double time, double dt);

    /// <summary>After <see cref="Update"/>: false when nothing changed, so the host skips drawing and presenting
    /// this frame (the last one stays on screen). Clients that cannot tell draw every frame.</summary>
    bool NeedsFrame() => true;

    /// <summary>After the frame: the host's time (as passed to <see cref="Update"/>) by which the client must be ticked
    /// again when no input comes first. At or before the frame's time: at the next frame, as clients that cannot tell
    /// are (the default). A window sleeps until then, or until input or <see cref="Engine.Wake"/> wakes it.</summary>
    double NextTickAt() => double.NegativeInfinity;

    /// <summary>After <see cref="NeedsFrame"/>, for a frame that will be drawn: the window pixels (y down) that will
    /// differ from the last presented frame, or null when the client cannot say (the host then clears and the frame
    /// is drawn whole). With an answer, the host may skip its clear and the 3D pass and clip the 2D pass to the area
    /// it must repaint. <paramref name="gpu"/> is the window's Skia context.</summary>
    SKRectI? PlanFrame(GRRecordingContext? gpu) => null;

    /// <summary>The 3D pass into the bound default framebuffer. The host has the GL context current; null in headless hosts.</summary>
    void Render3D(GL? gl, int pixelWidth, int pixelHeight);

    /// <summary>The 2D pass over the 3D one. Never clear the canvas: it holds the 3D pass.</summary>
    void Draw2D(SKCanvas canvas, int pixelWidth, int pixelHeight);

    /// <summary>True when the client wants to keep running; false ends the host loop cleanly.</summary>
    bool Running { get; }
}
