using System.Numerics;

namespace Troveline.Platform.Ui;

/// <summary>The scrollbar of a vertical <see cref="UiScrollView"/>, as on the desktop: a track down the view's right
/// edge that is there whenever the content overflows, with a thumb that widens and darkens under the mouse. Dragging
/// the thumb scrolls the view with it; a press on the track above or below the thumb pages towards the press.</summary>
internal sealed class UiScrollBar : UiElement, IUiDragHandler, IUiPressHandler
{
    /// <summary>The thumb's width at rest and under the mouse (or dragged); the track takes presses over
    /// <see cref="HitWidth"/>, so a slim thumb is still easy to grab.</summary>
    public const float Width = 14, WideWidth = 26, HitWidth = 44, Inset = 6, MinThumb = 60;

    /// <summary>After a scroll the thumb stays darker this long, then settles to its resting shade.</summary>
    public const double ShowSeconds = 1.0, FadeSeconds = 0.3;

    private const float RestAlpha = 0.28f, MovingAlpha = 0.45f, HotAlpha = 0.62f;
    private static readonly UiColor Ink = new(0.2f, 0.2f, 0.2f, 1f);

    private UiScrollView _view = null!;
    private UiNode _thumb = null!;
    private UiImage _thumbImage = null!;
    private double _movedAt = double.NegativeInfinity;
    private bool _dragging, _hovered;
    private float _dragStartTop;
    private Vector2 _dragStartPointer;

    public static UiScrollBar Create(UiScrollView view)
    {
        var node = view.Layer.CreateNode("scrollbar", view.Node);
        node.Add<UiSizeHints>().IgnoreLayout = true;
        node.AnchorMin = new Vector2(1, 0);
        node.AnchorMax = Vector2.One;
        node.Pivot = new Vector2(1, 0.5f);
        node.SizeDelta = new Vector2(HitWidth, 0);
        node.AnchoredPosition = Vector2.Zero;
        // A clear track: presses anywhere along the edge reach the bar, not the row under it.
        var track = node.Add<UiImage>();
        track.Color = UiColor.Clear;
        track.RaycastTarget = true;
        var thumb = view.Layer.CreateNode("thumb", node);
        thumb.AnchorMin = thumb.AnchorMax = thumb.Pivot = Vector2.One;
        var image = thumb.Add<UiImage>();
        image.Color = Ink with { A = RestAlpha };
        image.RaycastTarget = false;
        var bar = node.Add<UiScrollBar>();
        bar._view = view;
        bar._thumb = thumb;
        bar._thumbImage = image;
        node.ActiveSelf = false;
        return bar;
    }

    /// <summary>The thumb: its rectangle is where a drag grabs it.</summary>
    public UiNode Thumb => _thumb;

    public void Moved(double now) => _movedAt = now;

    /// <summary>Per frame: shows the bar while the content overflows and places and shades the thumb; allocates nothing.</summary>
    public void Tick(double now)
    {
        if (!Geometry(out float thumb, out float top))
        {
            Node.ActiveSelf = false;
            return;
        }
        Node.ActiveSelf = true;
        bool hot = _dragging || _hovered;
        double since = now - _movedAt;
        float moving = since <= ShowSeconds ? 1 : (float)Math.Max(0, 1 - (since - ShowSeconds) / FadeSeconds);
        float alpha = hot ? HotAlpha : RestAlpha + (MovingAlpha - RestAlpha) * moving;
        // Shown and still: the fade begins by the clock, with nothing else changing.
        if (!hot && since <= ShowSeconds) Layer.Engine.Clock.WakeAt(_movedAt + ShowSeconds);
        var size = new Vector2(hot ? WideWidth : Width, thumb);
        if (_thumb.SizeDelta != size) _thumb.SizeDelta = size;
        var at = new Vector2(-Inset, -top);
        if (_thumb.AnchoredPosition != at) _thumb.AnchoredPosition = at;
        var color = Ink with { A = alpha };
        if (_thumbImage.Color != color) _thumbImage.Color = color;
    }

    // The thumb's length and its top below the track's top, in units; false when nothing overflows.
    private bool Geometry(out float thumb, out float top)
    {
        thumb = top = 0;
        if (!_view.VerticalExtent(out float viewSize, out float range, out float pos) || range <= 1 || viewSize <= 0) return false;
        float track = viewSize - 2 * Inset;
        thumb = MathF.Max(MinThumb, track * viewSize / (viewSize + range));
        top = Inset + (track - thumb) * Math.Clamp(pos / range, 0, 1);
        return true;
    }

    bool IUiDragHandler.AcceptsDrag => Node.ActiveInHierarchy;

    void IUiDragHandler.OnPointerDown(UiPointerData p)
    {
        _view.StopMovement();
        if (!Geometry(out float thumb, out float top) || !_view.VerticalExtent(out _, out _, out float pos)) return;
        // Units below the track's top, where the thumb's top and bottom are.
        float y = Node.Rect.YMax - p.PressPosition.Y;
        if (y >= top && y <= top + thumb)
        {
            _dragging = true;
            _dragStartTop = pos;
            _dragStartPointer = p.PressPosition;
            return;
        }
        _view.ScrollPage(down: y > top + thumb);
        _movedAt = Layer.Time;
    }

    void IUiDragHandler.OnBeginDrag(UiPointerData p) { }

    void IUiDragHandler.OnDrag(UiPointerData p)
    {
        if (!_dragging || !_view.VerticalExtent(out float viewSize, out float range, out _)) return;
        float track = viewSize - 2 * Inset;
        float thumb = MathF.Max(MinThumb, track * viewSize / (viewSize + range));
        float travel = track - thumb;
        // A view of 72 units or less leaves the minimum thumb no travel to divide by.
        if (travel <= 0) return;
        // The thumb follows the pointer: down the track (y falls) is down the content.
        float moved = _dragStartPointer.Y - p.Position.Y;
        // Working from the drag's start rather than step by step keeps clamping at the ends from
        // adding drift.
        _view.SetVerticalPosition(_dragStartTop + moved * range / travel);
        _movedAt = Layer.Time;
    }

    void IUiDragHandler.OnEndDrag(UiPointerData p) => EndDrag();

    private void EndDrag()
    {
        _dragging = false;
        _movedAt = Layer.Time;
    }

    bool IUiPressHandler.AcceptsPress => Node.ActiveInHierarchy;
    void IUiPressHandler.OnPress(UiPointerData p) { }

    // A press on the thumb that never moved far enough to count as a drag still ends the grab.
    void IUiPressHandler.OnRelease(UiPointerData p)
    {
        if (!p.Dragging && _dragging) EndDrag();
    }

    void IUiPressHandler.OnTap(UiPointerData p) { }
    void IUiPressHandler.OnHover(bool inside) => _hovered = inside;
}
