using System.Numerics;

namespace Troveline.Platform.Ui;

/// <summary>Scrolls <see cref="Content"/> inside <see cref="Viewport"/> (its own node when unset) by dragging anywhere
/// over it and by the wheel. Elastic ends let the content be pulled past its limits against growing resistance and
/// spring back; with inertia a released drag coasts and slows down. Only <see cref="Content"/>'s anchored position
/// changes, so scrolling costs no size layout. Add a <see cref="UiMask"/> to the viewport to clip the content.
/// The wheel and the scrolling keys glide to their target instead of jumping; a slim scrollbar shows at the right
/// edge while the content moves (and a while after), and dragging it scrolls.</summary>
public sealed class UiScrollView : UiElement, IUiDragHandler, IUiWheelHandler, IUiTicker
{
    private Vector2 _velocity;
    private Vector2 _dragStartPointer, _dragStartContent, _prevPosition;
    private bool _dragging;
    private bool _hasPrev;
    private float? _glideTo; // content's anchored y the wheel or a key is gliding to
    private float _contentHeight;
    private bool _holdEnd; // content shrank under a tap at the end: stay put instead of springing back
    private UiScrollBar? _bar;

    /// <summary>Seconds the wheel's and keys' glide takes to cover most of its way.</summary>
    public const float GlideSeconds = 0.06f;

    /// <summary>The node that moves; it must lie under <see cref="Viewport"/> (or under this node when there is none).</summary>
    public UiNode? Content
    {
        get => _content;
        set { _content = value; Check(); }
    }

    /// <summary>The clipping rectangle the content scrolls in; the scroll view's own node when null.</summary>
    public UiNode? Viewport
    {
        get => _viewport;
        set { _viewport = value; Check(); }
    }

    private UiNode? _content, _viewport;

    private void Check()
    {
        if (_content == null) return;
        var container = _viewport ?? Node;
        for (var p = _content.Parent; p != null; p = p.Parent)
            if (p == container) return;
        throw new InvalidOperationException(
            $"The scroll view on '{Node.Path}' cannot scroll '{_content.Path}': the content must be a descendant of " +
            $"{(_viewport != null ? $"its viewport '{_viewport.Path}'" : "the scroll view's node")}. Create the content under the viewport, then set Viewport before Content.");
    }

    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }

    /// <summary>Overscroll with spring-back (true) or a hard stop at the ends (false).</summary>
    public bool Elastic { get; set; } = true;

    /// <summary>Seconds the spring takes to pull the content back (roughly).</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float WheelSensitivity { get; set; } = 40f;

    /// <summary>Shows the scrollbar while the content moves; on by default for vertical views.</summary>
    public bool ShowScrollBar { get; set; } = true;

    /// <summary>Where the content sits from the top, in units (0 at the top), and the most it can; for the scrollbar.</summary>
    internal bool VerticalExtent(out float viewSize, out float range, out float pos) => Measure(1, out viewSize, out range, out pos);

    /// <summary>Content velocity in units per second (y up).</summary>
    public Vector2 Velocity => _velocity;

    public bool IsDragging => _dragging;

    /// <summary>Called with the content's anchored position whenever scrolling moved it.</summary>
    public event Action<Vector2>? OnValueChanged;

    /// <summary>1 at the top, 0 at the bottom; 1 when everything fits.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (!Measure(1, out float _, out float range, out float pos)) return 1;
            return range <= 0.001f ? 1 : Math.Clamp(1 - pos / range, 0, 1);
        }
        set
        {
            if (Content == null || !Measure(1, out float _, out float range, out float pos)) return;
            float target = (1 - Math.Clamp(value, 0, 1)) * Math.Max(0, range);
            _glideTo = null;
            SetContentAxis(1, Content.AnchoredPosition.Y + (target - pos));
            _velocity = Vector2.Zero;
        }
    }

    public void StopMovement()
    {
        _velocity = Vector2.Zero;
        _glideTo = null;
    }

    /// <summary>How soon after a release a shrinking content holds the view (the tap's own rebuild).</summary>
    public const double HoldAfterTapSeconds = 0.5;

    /// <summary>Glides the content by <paramref name="units"/> towards its end (positive: down a vertical list, right
    /// on a horizontal one), stopping at its limits. Further calls during a glide add to where it is going.</summary>
    public void ScrollBy(float units)
    {
        if (Content == null || units == 0) return;
        Layer.UpdateLayout();
        _holdEnd = false;
        int axis = Vertical ? 1 : 0;
        float current = axis == 0 ? Content.AnchoredPosition.X : Content.AnchoredPosition.Y;
        float from = axis == 1 && _glideTo is { } going ? going : current;
        // Down a vertical list the content moves up (y up); along a horizontal one it moves left.
        float delta = axis == 1 ? units : -units;
        float want = from + delta;
        want += Offset(axis, want - current, out _);
        _velocity = Vector2.Zero;
        if (axis == 1) _glideTo = want;
        else SetContentAxis(0, want);
    }

    /// <summary>Glides a viewport's height (less a little overlap) up or down.</summary>
    public void ScrollPage(bool down)
    {
        var view = (Viewport ?? Node).Rect;
        ScrollBy((down ? 1 : -1) * MathF.Max(view.Height * 0.9f, WheelSensitivity));
    }

    /// <summary>Glides to the start (top) or the end (bottom).</summary>
    public void ScrollToEnd(bool end)
    {
        if (!Measure(Vertical ? 1 : 0, out _, out float range, out float pos)) return;
        ScrollBy((end ? Math.Max(0, range) : 0) - pos);
    }
    /// <summary>Scrolls the least distance that shows <paramref name="descendant"/> (its top when it is taller than
    /// the viewport), within the content's limits, and stops any movement.</summary>
    public void ScrollTo(UiNode descendant)
    {
        if (Content == null) return;
        Layer.UpdateLayout();
        var view = (Viewport ?? Node).RectField;
        var r = descendant.RectField;
        for (int axis = 0; axis < 2; axis++)
        {
            if (!Scrolls(axis)) continue;
            float vMin = axis == 0 ? view.X : view.Y, vMax = axis == 0 ? view.XMax : view.YMax;
            float rMin = axis == 0 ? r.X : r.Y, rMax = axis == 0 ? r.XMax : r.YMax;
            float move = 0; // how far the content moves along the axis
            if (axis == 1)
            {
                if (rMax > vMax || rMax - rMin > vMax - vMin) move = vMax - rMax;
                else if (rMin < vMin) move = vMin - rMin;
            }
            else
            {
                if (rMin < vMin || rMax - rMin > vMax - vMin) move = vMin - rMin;
                else if (rMax > vMax) move = vMax - rMax;
            }
            if (move == 0) continue;
            float current = axis == 0 ? Content.AnchoredPosition.X : Content.AnchoredPosition.Y;
            float want = current + move;
            want += Offset(axis, move, out _);
            SetContentAxis(axis, want);
            Layer.UpdateLayout();
        }
        _velocity = Vector2.Zero;
        _glideTo = null;
    }

    bool IUiDragHandler.AcceptsDrag => Content is { Destroyed: false };

    void IUiDragHandler.OnPointerDown(UiPointerData p) => StopMovement();

    void IUiDragHandler.OnBeginDrag(UiPointerData p)
    {
        if (Content == null) return;
        Layer.UpdateLayout();
        _dragging = true;
        _dragStartPointer = p.Position;
        _dragStartContent = Content.AnchoredPosition;
        _prevPosition = Content.AnchoredPosition;
        _hasPrev = true;
        _holdEnd = false;
        StopMovement();
    }

    void IUiDragHandler.OnDrag(UiPointerData p)
    {
        if (!_dragging || Content == null) return;
        Layer.UpdateLayout();
        var target = _dragStartContent + (p.Position - _dragStartPointer);
        for (int axis = 0; axis < 2; axis++)
        {
            if (!Scrolls(axis)) continue;
            float current = axis == 0 ? Content.AnchoredPosition.X : Content.AnchoredPosition.Y;
            float want = axis == 0 ? target.X : target.Y;
            float offset = Offset(axis, want - current, out float viewSize);
            want += offset;
            if (offset != 0)
                want = Elastic ? want - Rubber(offset, viewSize) : want;
            SetContentAxis(axis, want);
        }
    }

    void IUiDragHandler.OnEndDrag(UiPointerData p) => _dragging = false;

    bool IUiWheelHandler.OnWheel(float notches)
    {
        if (Content == null || notches == 0) return false;
        // Wheel up (positive) shows what is above.
        ScrollBy(-notches * WheelSensitivity);
        return true;
    }

    void IUiTicker.Tick(double now, float dt)
    {
        if (Content == null || Content.Destroyed || dt <= 0) return;
        if (ShowScrollBar && Vertical)
        {
            _bar ??= UiScrollBar.Create(this);
            _bar.Tick(now);
        }
        // A tap that rebuilds the content shorter (a section below goes away) must not pull the page down under the
        // finger: the view holds where it is, past the new end, until the person scrolls.
        float height = Content.RectField.Height;
        if (height < _contentHeight - 0.5f && !_dragging && now - Layer.LastReleaseTime < HoldAfterTapSeconds) _holdEnd = true;
        _contentHeight = height;
        // Gliding, coasting or springing back moves the content every frame until it rests.
        if (_glideTo != null || _velocity != Vector2.Zero) Layer.Engine.Clock.WakeNextFrame();
        if (_glideTo is { } glide && !_dragging)
        {
            float y = Content.AnchoredPosition.Y;
            float next = y + (glide - y) * (1 - MathF.Exp(-dt / GlideSeconds));
            if (MathF.Abs(glide - next) < 0.5f)
            {
                next = glide;
                _glideTo = null;
            }
            SetContentAxis(1, next);
            return;
        }
        var pos = Content.AnchoredPosition;
        if (_dragging)
        {
            if (Inertia && _hasPrev)
            {
                var v = (pos - _prevPosition) / dt;
                _velocity = Vector2.Lerp(_velocity, v, Math.Min(1, dt * 10));
            }
            _prevPosition = pos;
            return;
        }
        _hasPrev = false;
        for (int axis = 0; axis < 2; axis++)
        {
            if (!Scrolls(axis)) { SetVel(axis, 0); continue; }
            float offset = Offset(axis, 0, out _);
            float p = axis == 0 ? pos.X : pos.Y;
            float v = axis == 0 ? _velocity.X : _velocity.Y;
            if (axis == 1 && _holdEnd)
            {
                if (offset < 0 && v == 0) continue;
                _holdEnd = false;
            }
            if (offset == 0 && v == 0) continue;
            if (Elastic && offset != 0)
            {
                p = SmoothDamp(p, p + offset, ref v, Elasticity, dt);
                if (MathF.Abs(v) < 1) v = 0;
            }
            else if (Inertia)
            {
                v *= MathF.Pow(DecelerationRate, dt);
                if (MathF.Abs(v) < 1) v = 0;
                p += v * dt;
                float o = Offset(axis, v * dt, out _);
                if (!Elastic && o != 0) { p += o; v = 0; }
            }
            else
            {
                v = 0;
                p += offset;
            }
            SetVel(axis, v);
            SetContentAxis(axis, p);
        }
    }

    private bool Scrolls(int axis) => axis == 0 ? Horizontal : Vertical;

    private void SetVel(int axis, float v)
    {
        if (axis == 0) _velocity.X = v; else _velocity.Y = v;
    }

    /// <summary>Puts the content's top <paramref name="fromTop"/> units above the viewport's top, within its limits;
    /// for the scrollbar's drag.</summary>
    internal void SetVerticalPosition(float fromTop)
    {
        if (Content == null || !Measure(1, out _, out float range, out float pos)) return;
        StopMovement();
        SetContentAxis(1, Content.AnchoredPosition.Y + (Math.Clamp(fromTop, 0, Math.Max(0, range)) - pos));
    }

    private void SetContentAxis(int axis, float v)
    {
        var c = Content!;
        var p = c.AnchoredPosition;
        var n = axis == 0 ? new Vector2(v, p.Y) : new Vector2(p.X, v);
        if (n == p) return;
        c.AnchoredPosition = n;
        _bar?.Moved(Layer.Time);
        var handler = OnValueChanged;
        if (handler != null) Layer.Guard(() => handler(n));
    }

    /// <summary>How far the content must move on an axis to sit inside its limits, if it first moved by
    /// <paramref name="delta"/>. Content smaller than the viewport is held at its pivot's side.</summary>
    private float Offset(int axis, float delta, out float viewSize)
    {
        var view = (Viewport ?? Node).RectField;
        var content = Content!.RectField;
        viewSize = axis == 0 ? view.Width : view.Height;
        float cMin = (axis == 0 ? content.X : content.Y) + delta;
        float cSize = axis == 0 ? content.Width : content.Height;
        float vMin = axis == 0 ? view.X : view.Y;
        if (cSize < viewSize)
        {
            float pivot = axis == 0 ? Content.Pivot.X : Content.Pivot.Y;
            float center = cMin + cSize * 0.5f - (viewSize - cSize) * (pivot - 0.5f);
            cMin = center - viewSize * 0.5f;
            cSize = viewSize;
        }
        float maxOffset = vMin + viewSize - (cMin + cSize);
        float minOffset = vMin - cMin;
        if (maxOffset > 0.001f) return maxOffset;
        if (minOffset < -0.001f) return minOffset;
        return 0;
    }

    /// <summary>Scrollable range and the current position from the start (top for vertical), in units.</summary>
    private bool Measure(int axis, out float viewSize, out float range, out float pos)
    {
        viewSize = range = pos = 0;
        if (Content == null) return false;
        var view = (Viewport ?? Node).Rect;
        var content = Content.Rect;
        viewSize = axis == 0 ? view.Width : view.Height;
        range = (axis == 0 ? content.Width : content.Height) - viewSize;
        pos = axis == 0 ? view.X - content.X : content.YMax - view.YMax;
        return true;
    }

    private static float Rubber(float overStretch, float viewSize) =>
        viewSize <= 0 ? overStretch : (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);

    // A critically damped spring (the usual game-engine smooth damp).
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = 0;
        }
        return output;
    }
}
