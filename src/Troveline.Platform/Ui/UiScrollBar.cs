using System.Numerics;

namespace Troveline.Platform.Ui;

/// <summary>The slim thumb at the right edge of a vertical <see cref="UiScrollView"/>: it shows while the content
/// moves and for <see cref="ShowSeconds"/> after, fades out, and while shown a drag on it scrolls the view.</summary>
internal sealed class UiScrollBar : UiElement, IUiDragHandler
{
    public const float Width = 14, Inset = 6, MinThumb = 60;
    public const double ShowSeconds = 1.0, FadeSeconds = 0.3;
    private static readonly UiColor Ink = new(0.2f, 0.2f, 0.2f, 0.45f);

    private UiScrollView _view = null!;
    private UiImage _image = null!;
    private double _movedAt = double.NegativeInfinity;
    private bool _dragging;
    private float _dragStartTop;
    private Vector2 _dragStartPointer;

    public static UiScrollBar Create(UiScrollView view)
    {
        var node = view.Layer.CreateNode("scrollbar", view.Node);
        node.Add<UiSizeHints>().IgnoreLayout = true;
        node.AnchorMin = node.AnchorMax = node.Pivot = Vector2.One;
        var image = node.Add<UiImage>();
        image.Color = UiColor.Clear;
        image.RaycastTarget = false;
        var bar = node.Add<UiScrollBar>();
        bar._view = view;
        bar._image = image;
        node.ActiveSelf = false;
        return bar;
    }

    public void Moved(double now) => _movedAt = now;

    /// <summary>Per frame: places and fades the thumb; allocates nothing.</summary>
    public void Tick(double now)
    {
        if (!_view.VerticalExtent(out float viewSize, out float range, out float pos) || range <= 1 || viewSize <= 0)
        {
            Node.ActiveSelf = false;
            return;
        }
        double since = now - _movedAt;
        float alpha = _dragging || since <= ShowSeconds ? 1 : (float)Math.Max(0, 1 - (since - ShowSeconds) / FadeSeconds);
        // Shown and still: the fade begins by the clock, with nothing else changing.
        if (!_dragging && since <= ShowSeconds) Layer.Engine.Clock.WakeAt(_movedAt + ShowSeconds);
        Node.ActiveSelf = alpha > 0;
        if (alpha <= 0) return;
        float track = viewSize - 2 * Inset;
        float thumb = MathF.Max(MinThumb, track * viewSize / (viewSize + range));
        float top = Inset + (track - thumb) * Math.Clamp(pos / range, 0, 1);
        Node.SizeDelta = new Vector2(Width, thumb);
        Node.AnchoredPosition = new Vector2(-Inset, -top);
        _image.Color = Ink with { A = Ink.A * alpha };
        _image.RaycastTarget = true;
    }

    bool IUiDragHandler.AcceptsDrag => Node.ActiveInHierarchy;

    void IUiDragHandler.OnPointerDown(UiPointerData p) => _view.StopMovement();

    void IUiDragHandler.OnBeginDrag(UiPointerData p)
    {
        if (!_view.VerticalExtent(out _, out _, out float pos)) return;
        _dragging = true;
        _dragStartTop = pos;
        _dragStartPointer = p.PressPosition;
    }

    void IUiDragHandler.OnDrag(UiPointerData p)
    {
        if (!_dragging || !_view.VerticalExtent(out float viewSize, out float range, out _)) return;
        float track = viewSize - 2 * Inset;
        float thumb = MathF.Max(MinThumb, track * viewSize / (viewSize + range));
        float travel = track - thumb;
        if (travel <= 0) return;
        // The thumb follows the pointer: down the track (y falls) is down the content.
        float moved = _dragStartPointer.Y - p.Position.Y;
        _view.SetVerticalPosition(_dragStartTop + moved * range / travel);
        _movedAt = Layer.Time;
    }

    void IUiDragHandler.OnEndDrag(UiPointerData p)
    {
        _dragging = false;
        _movedAt = Layer.Time;
    }
}
