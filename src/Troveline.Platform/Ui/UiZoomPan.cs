using System.Numerics;

namespace Troveline.Platform.Ui;

/// <summary>Zoom and pan of a picture inside a masked frame, on the frame's node: <see cref="Target"/> (centred in the
/// frame, pivot at its centre) is shown at <see cref="FitSize"/> times <see cref="Zoom"/>, moved by
/// <see cref="Offset"/>. The wheel zooms about the mouse, a double click toggles between fitting and
/// <see cref="DoubleClickZoom"/> about the click, and a drag pans while zoomed in. Every zoom keeps the picture's point
/// under the pointer where it is, and the picture never leaves a gap at an edge it could cover.</summary>
public sealed class UiZoomPan : UiElement, IUiWheelHandler, IUiDragHandler, IUiPressHandler
{
    public const float WheelStep = 1.25f;
    private const double DoubleClickSeconds = 0.4;

    private Vector2 _dragStartOffset;
    private double _lastTap = double.NegativeInfinity;
    private Vector2 _lastTapAt;

    /// <summary>The picture's node; its size and position are set here.</summary>
    public UiNode? Target { get; set; }

    /// <summary>The picture's size at zoom 1 (fitted to the frame), in the target's own unturned frame.</summary>
    public Vector2 FitSize { get; private set; }

    /// <summary>Degrees the target is turned by (0, 90, 180, 270): a quarter turn swaps its width and height on screen.</summary>
    public int Rotation { get; private set; }

    public float Zoom { get; private set; } = 1;
    public Vector2 Offset { get; private set; }
    public float MaxZoom { get; set; } = 8;
    public float DoubleClickZoom { get; set; } = 2.5f;

    /// <summary>Called after every change of zoom or offset.</summary>
    public event Action? Changed;

    /// <summary>Shows the picture fitted (zoom 1, centred) at this size.</summary>
    public void Reset(Vector2 fitSize, int rotation)
    {
        FitSize = fitSize;
        Rotation = rotation;
        Zoom = 1;
        Offset = Vector2.Zero;
        Apply();
    }

    /// <summary>Sets the zoom (clamped to 1..<see cref="MaxZoom"/>), keeping the picture's point at the canvas point
    /// <paramref name="around"/> where it is; the frame's centre when null.</summary>
    public void ZoomTo(float zoom, Vector2? around = null)
    {
        if (FitSize.X <= 0 || !(zoom > 0)) return;
        float z = Math.Clamp(zoom, 1, MaxZoom);
        var c = Node.Rect.Center;
        var p = around ?? c;
        // The picture's point under p, in fitted units from its centre, stays under p.
        var u = (p - c - Offset) / Zoom;
        Offset = p - c - u * z;
        Zoom = z;
        Apply();
    }

    public void ZoomBy(float factor, Vector2? around = null) => ZoomTo(Zoom * factor, around);

    public void Fit() => ZoomTo(1);

    public void PanBy(Vector2 delta)
    {
        Offset += delta;
        Apply();
    }

    // Clamps the offset so the picture covers the frame wherever it is larger than it, and places the target.
    private void Apply()
    {
        if (Target == null) return;
        var shown = Rotation is 90 or 270 ? new Vector2(FitSize.Y, FitSize.X) * Zoom : FitSize * Zoom;
        var frame = Node.Rect.Size;
        float mx = MathF.Max(0, (shown.X - frame.X) / 2), my = MathF.Max(0, (shown.Y - frame.Y) / 2);
        Offset = new Vector2(Math.Clamp(Offset.X, -mx, mx), Math.Clamp(Offset.Y, -my, my));
        Target.SizeDelta = FitSize * Zoom;
        Target.AnchoredPosition = Offset;
        var changed = Changed;
        if (changed != null) Layer.Guard(changed);
    }

    bool IUiWheelHandler.OnWheel(float notches)
    {
        if (FitSize.X <= 0 || notches == 0) return false;
        var mouse = Layer.MousePosition;
        ZoomBy(MathF.Pow(WheelStep, notches), Node.Rect.Contains(mouse) ? mouse : null);
        return true;
    }

    // Pans only while zoomed in; a fitted picture lets the drag scroll the page it is on.
    bool IUiDragHandler.AcceptsDrag => Zoom > 1.001f;
    void IUiDragHandler.OnPointerDown(UiPointerData p) { }
    void IUiDragHandler.OnBeginDrag(UiPointerData p) => _dragStartOffset = Offset;

    void IUiDragHandler.OnDrag(UiPointerData p)
    {
        Offset = _dragStartOffset + (p.Position - p.PressPosition);
        Apply();
    }

    void IUiDragHandler.OnEndDrag(UiPointerData p) { }

    bool IUiPressHandler.AcceptsPress => FitSize.X > 0;
    void IUiPressHandler.OnPress(UiPointerData p) { }
    void IUiPressHandler.OnRelease(UiPointerData p) { }

    void IUiPressHandler.OnTap(UiPointerData p)
    {
        bool second = p.PressTime - _lastTap < DoubleClickSeconds && Vector2.Distance(p.Position, _lastTapAt) < Layer.DragThreshold;
        _lastTap = second ? double.NegativeInfinity : p.PressTime;
        _lastTapAt = p.Position;
        if (!second) return;
        if (Zoom > 1.001f) Fit();
        else ZoomTo(DoubleClickZoom, p.Position);
    }

    void IUiPressHandler.OnHover(bool inside) { }
}
