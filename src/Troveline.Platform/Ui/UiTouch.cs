using System.Numerics;

namespace Troveline.Platform.Ui;

/// <summary>The primary touch (the mouse on a desktop) as code that polls it once a frame sees it, whether or not the
/// UI used the events. Pixel values are window pixels with the origin at the lower-left and y up; canvas values are
/// canvas units. "This frame" means since the previous end of frame.</summary>
public sealed class UiTouch
{
    /// <summary>A finger is down (it may have lifted this frame: see <see cref="Ended"/>).</summary>
    public bool Held { get; private set; }

    /// <summary>The touch began this frame.</summary>
    public bool Began { get; private set; }

    /// <summary>The touch ended (lifted or cancelled) this frame.</summary>
    public bool Ended { get; private set; }

    public Vector2 PositionPixels { get; private set; }
    public Vector2 CanvasPosition { get; private set; }

    /// <summary>Movement this frame in window pixels, y up.</summary>
    public Vector2 DeltaPixels { get; private set; }

    /// <summary>Whether the press that began the touch landed on the UI (a raycast-target graphic).</summary>
    public bool BeganOverUi { get; private set; }

    internal void Down(Vector2 px, Vector2 canvas, bool overUi)
    {
        Held = true;
        Began = true;
        PositionPixels = px;
        CanvasPosition = canvas;
        BeganOverUi = overUi;
    }

    internal void Move(Vector2 px, Vector2 canvas)
    {
        if (Held) DeltaPixels += px - PositionPixels;
        PositionPixels = px;
        CanvasPosition = canvas;
    }

    internal void Up(Vector2 px, Vector2 canvas)
    {
        if (!Held) return;
        Move(px, canvas);
        Ended = true;
    }

    internal void NextFrame()
    {
        if (Ended) Held = false;
        Began = false;
        Ended = false;
        DeltaPixels = Vector2.Zero;
    }
}
