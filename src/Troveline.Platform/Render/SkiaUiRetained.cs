using SkiaSharp;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Render;

/// <summary>A UI layer's last drawing, kept in one window-sized picture on the target's own backend (the window's
/// GR context, or the CPU raster). A frame in which nothing in the tree changed copies the kept picture over what lies
/// below in one draw; one in which a small part changed clears and paints that part of the picture again first.
/// Kept only while an opaque fill covers the window (a picture blended over the 3D pass costs more than the sparse UI
/// it would hold), and bypassed while most of the window changes (scrolling): then the tree is drawn straight through
/// and the picture painted whole once things settle. Rebuilt when the size, the pixel mapping or the backend changes.</summary>
internal sealed class SkiaUiRetained : IDisposable
{
    // Above this share of the window, painting the picture and copying it costs more than drawing straight through.
    private const float DirectShare = 0.5f;

    private readonly SkiaUiRenderer _renderer;
    private readonly UiDamage _damage = new();
    private readonly SKPaint _copy = new() { BlendMode = SKBlendMode.Src };
    private Held? _held;
    private GRRecordingContext? _context;
    private (float K, float H, float X) _mapping;
    private int _w, _h;
    private bool _behind = true; // the picture does not show the tree as it is
    private bool _surveyed; // the damage survey has seen the tree (and knows whether it is opaque)
    private bool _prepared, _direct; // this frame's plan: prepared ahead of the passes, and drawn straight through
    private bool _lastWasPicture; // the last drawn frame showed the picture, so the window holds it
    private UiRect _ring;
    private SKRectI _lastRingPx;

    public SkiaUiRetained(SkiaUiRenderer renderer) => _renderer = renderer;

    /// <summary>Times the kept picture was painted again (whole or in part); for tests and benchmarks.</summary>
    public long Repaints { get; private set; }

    /// <summary>The area (window pixels) the last repaint covered.</summary>
    public SKRectI LastRepaint { get; private set; }

    /// <summary>Frames shown from the kept picture.</summary>
    public long Reused { get; private set; }

    /// <summary>Surveys the tree and brings the kept picture up to date ahead of the frame's passes; what the frame
    /// then shows is the tree as it was now. Null: this frame is drawn straight through (or there is no picture), so
    /// it cannot say what changed on the window; otherwise the window pixels that change since the last drawn frame
    /// (picture repaints and the focus ring's old and new place), over a window the picture covers opaquely.</summary>
    public SKRectI? Prepare(UiLayer layer, GRRecordingContext? gr)
    {
        _prepared = true;
        _direct = true;
        _ring = default;
        int w = layer.PixelWidth, h = layer.PixelHeight;
        if (w <= 0 || h <= 0 || layer.PixelsPerUnit <= 0) return null;
        var mapping = (layer.PixelsPerUnit, layer.CanvasHeight, layer.ColumnX);
        bool rebuilt = false;
        if (_held == null || w != _w || h != _h || !ReferenceEquals(_context, gr) || mapping != _mapping)
        {
            Release();
            var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
            if (gr != null) SkiaGpuKeeper.Sweep(gr);
            var surface = gr is GRContext ctx ? SKSurface.Create(ctx, true, info) : gr == null ? SKSurface.Create(info) : null;
            if (surface == null) return null; // no picture to keep (out of GPU memory): draw straight through
            _held = new Held(surface);
            if (gr != null) SkiaGpuKeeper.Keep(gr, this, _held);
            _context = gr;
            _mapping = mapping;
            (_w, _h) = (w, h);
            _behind = true;
            rebuilt = true;
        }
        var changed = SKRectI.Empty;
        var window = new SKRectI(0, 0, w, h);
        bool direct = false;
        if (!_surveyed || layer.RepaintAll || layer.PaintStale || _damage.ImagesChanged())
        {
            // A picture that shows the tree as it was can move a scrolled list's pixels instead of painting them.
            var damage = _damage.Collect(layer, fresh: layer.RepaintAll, out bool unbounded, scrolls: !_behind);
            _surveyed = true;
            var full = new UiRect(0, 0, layer.CanvasWidth, layer.CanvasHeight);
            var part = UiDamage.Cut(damage, full);
            float area = part.Width * part.Height;
            foreach (var other in _damage.Others) area += UiDamage.Cut(other, full) is var o ? o.Width * o.Height : 0;
            // Much is changing (a scroll that cannot move the picture, a new screen): draw straight through until a
            // frame changes little.
            bool much = layer.RepaintAll || unbounded || area > DirectShare * full.Width * full.Height;
            layer.PaintStale = false;
            layer.RepaintAll = false;
            if (!_damage.Opaque || much)
            {
                direct = true;
                _behind = true;
            }
            else if (_behind) changed = Repaint(layer, full, whole: true);
            else
            {
                if (_damage.Scrolled is { } scrolled) changed = Move(layer, scrolled.Viewport, scrolled.Shift);
                if (!part.IsEmpty) changed = Join(changed, Repaint(layer, part, whole: false));
                foreach (var other in _damage.Others)
                    if (UiDamage.Cut(other, full) is { IsEmpty: false } o) changed = Join(changed, Repaint(layer, o, whole: false));
            }
        }
        else if (!_damage.Opaque) direct = true;
        else if (_behind) changed = Repaint(layer, new UiRect(0, 0, layer.CanvasWidth, layer.CanvasHeight), whole: true); // settled
        _direct = direct;
        if (direct)
        {
            return null;
        }
        // A frame drawn straight through, or a new picture, leaves nothing on the window to build on.
        bool known = !rebuilt && _lastWasPicture;
        _lastWasPicture = true;
        var ring = layer.FocusRingNode is { } focused ? layer.VisibleRect(focused) : default;
        _ring = ring;
        var ringPx = _renderer.FocusRingBounds(layer, ring);
        // The ring is stroked over the picture every frame: where it is, and where it was, come from the picture again.
        changed = Join(changed, Join(ringPx, _lastRingPx));
        _lastRingPx = ringPx;
        return known ? SKRectI.Intersect(changed, window) : window;
    }

    /// <summary>Draws the layer: from the picture as <see cref="Prepare"/> left it this frame (preparing first when
    /// the host did not), or straight through.</summary>
    public void Draw(UiLayer layer, SKCanvas canvas)
    {
        if (!_prepared) Prepare(layer, canvas.Context);
        _prepared = false;
        if (_direct)
        {
            _lastWasPicture = false;
            _renderer.Draw(layer, canvas);
            return;
        }
        // Every pixel of the picture is opaque: a copy, no blending.
        canvas.DrawImage(_held!.Picture, 0, 0, new SKSamplingOptions(SKFilterMode.Nearest), _copy);
        Reused++;
        _renderer.DrawFocusRing(layer, _ring, canvas);
    }

    private static SKRectI Join(SKRectI a, SKRectI b) => a.IsEmpty ? b : b.IsEmpty ? a : SKRectI.Union(a, b);

    // Moves the picture's pixels inside a list's viewport with its content (up positive, in units; whole pixels); the
    // strip it uncovers is in the damage the caller repaints. Returns the window pixels that changed.
    private SKRectI Move(UiLayer layer, UiRect viewport, float shift)
    {
        var px = SKRectI.Intersect(_renderer.PixelBounds(layer, viewport), new SKRectI(0, 0, layer.PixelWidth, layer.PixelHeight));
        if (px.IsEmpty) return px;
        // The same pixels the viewport's mask lets through when the tree is drawn.
        _held!.Move(_renderer.MaskClip(layer, viewport), -MathF.Round(shift * layer.PixelsPerUnit));
        Moves++;
        return px;
    }

    /// <summary>Times a scrolled list's pixels were moved in the picture instead of painted again.</summary>
    public long Moves { get; private set; }

    private SKRectI Repaint(UiLayer layer, UiRect damage, bool whole)
    {
        var c = _held!.BeginPaint();
        var px = SKRectI.Intersect(_renderer.PixelBounds(layer, damage), new SKRectI(0, 0, layer.PixelWidth, layer.PixelHeight));
        _behind = false;
        if (px.IsEmpty) return px;
        c.Save();
        if (!whole) c.ClipRect(px);
        c.Clear(SKColors.Transparent);
        // A whole repaint culls only what drawing straight through would.
        _renderer.DrawRegion(layer, c, whole ? new UiRect(-1e9f, -1e9f, 2e9f, 2e9f) : damage);
        c.Restore();
        Repaints++;
        LastRepaint = px;
        return px;
    }

    private void Release()
    {
        if (_held != null)
        {
            if (_context != null) SkiaGpuKeeper.Free(_held);
            else _held.Dispose();
        }
        _held = null;
        _context = null;
    }

    /// <summary>The surface and its last snapshot: on the GPU kept by <see cref="SkiaGpuKeeper"/>, not by the
    /// collector.</summary>
    private sealed class Held(SKSurface surface) : IDisposable
    {
        private SKImage? _picture;

        public SKImage Picture => _picture ??= surface.Snapshot();

        /// <summary>Moves the pixels inside <paramref name="clip"/> down by <paramref name="dy"/> pixels (up when
        /// negative), from a snapshot of the surface as it is.</summary>
        public void Move(SKRect clip, float dy)
        {
            // The kept snapshot is the surface's own cached one (a second Snapshot would be the same image): it goes
            // only once drawn.
            var before = Picture;
            var c = surface.Canvas;
            c.Save();
            c.ClipRect(clip);
            using var copy = new SKPaint { BlendMode = SKBlendMode.Src };
            c.DrawImage(before, 0, dy, new SKSamplingOptions(SKFilterMode.Nearest), copy);
            c.Restore();
            _picture = null;
            before.Dispose();
        }

        /// <summary>Lets go of the snapshot first, so painting does not copy the surface.</summary>
        public SKCanvas BeginPaint()
        {
            _picture?.Dispose();
            _picture = null;
            return surface.Canvas;
        }

        public void Dispose()
        {
            _picture?.Dispose();
            _picture = null;
            surface.Dispose();
        }
    }

    public void Dispose() => Release();
}
