namespace Troveline.Platform.Ui;

/// <summary>Raw pointer events over a node, for views with their own touch handling (a 3D preview turned by dragging,
/// a map). Needs a raycast-target graphic on the node or under it to be hit. It takes drags itself, so scroll views
/// above it do not scroll while it is dragged; set <see cref="TakesDrags"/> off to let them.</summary>
public sealed class UiPointerListener : UiElement, IUiPressHandler, IUiDragHandler, IUiWheelHandler
{
    public bool TakesDrags { get; set; } = true;

    public event Action<UiPointerData>? Pressed;
    public event Action<UiPointerData>? Released;
    public event Action<UiPointerData>? Tapped;
    public event Action<UiPointerData>? DragStarted;
    public event Action<UiPointerData>? Dragged;
    public event Action<UiPointerData>? DragEnded;

    /// <summary>Wheel notches over the node, positive = away from the user. With a handler the wheel is used here and
    /// scroll views above do not scroll.</summary>
    public event Action<float>? Wheeled;

    bool IUiPressHandler.AcceptsPress => true;
    void IUiPressHandler.OnPress(UiPointerData p) => Pressed?.Invoke(p);
    void IUiPressHandler.OnRelease(UiPointerData p) => Released?.Invoke(p);
    void IUiPressHandler.OnTap(UiPointerData p) => Tapped?.Invoke(p);
    void IUiPressHandler.OnHover(bool inside) { }

    bool IUiDragHandler.AcceptsDrag => TakesDrags;
    void IUiDragHandler.OnPointerDown(UiPointerData p) { }
    void IUiDragHandler.OnBeginDrag(UiPointerData p) => DragStarted?.Invoke(p);
    void IUiDragHandler.OnDrag(UiPointerData p) => Dragged?.Invoke(p);
    void IUiDragHandler.OnEndDrag(UiPointerData p) => DragEnded?.Invoke(p);

    bool IUiWheelHandler.OnWheel(float notches)
    {
        if (Wheeled == null) return false;
        Wheeled(notches);
        return true;
    }
}
