using Troveline.Platform.Ui;

namespace Troveline.Platform.Render;

/// <summary>Finds what of a UI tree must be painted again since the retained drawing was last painted: the old and
/// new painted area of every node whose area, text layout, image version or properties changed, cut by masks.
/// Records what it saw on each node for the next time. Anything it cannot place (a rotated node) means the whole.</summary>
internal sealed class UiDamage
{
    private readonly List<(UiRawImage Raw, long Version)> _images = [];
    private long _volatile; // stamps for image sources that do not say when their picture changes

    /// <summary>True when an image drawn last time shows a new picture (or one that cannot say), so the tree must be
    /// surveyed even though no property changed.</summary>
    public bool ImagesChanged()
    {
        foreach (var (raw, version) in _images)
            if (VersionOf(raw) is var v && (v == 0 || v != version)) return true;
        return false;
    }

    /// <summary>The damaged area in canvas units (empty: nothing to paint); <paramref name="whole"/> when it cannot
    /// be bounded.</summary>
    /// <param name="fresh">Measure every node again (after a change no node accounts for, such as the text size floor).</param>
    /// <param name="scrolls">Whether the picture may move a scrolled list's pixels instead of painting them again: then,
    /// when exactly one list's content moved by whole pixels, <see cref="Scrolled"/> says which and by how much, and the
    /// damage is what the move does not bring (the rows that came into view, what changed in the list meanwhile, and
    /// whatever else lies over or under the list but a plain fill beneath it).</param>
    public UiRect Collect(UiLayer layer, bool fresh, out bool whole, bool scrolls = false)
    {
        whole = false;
        _images.Clear();
        _fresh = fresh;
        var damage = default(UiRect);
        var canvas = new UiRect(0, 0, layer.CanvasWidth, layer.CanvasHeight);
        // Only a canvas as wide as the window can cover it.
        _cover = layer.ColumnX <= 0 ? canvas : new UiRect(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2);
        _pixel = 1 / layer.PixelsPerUnit;
        Opaque = false;
        Scrolled = null;
        Others.Clear();
        _scroll = scrolls && !fresh ? FindScroll(layer) : null;
        _shift = 0;
        _phase = 0;
        Visit(layer.Root, canvas, false, ref damage, ref whole);
        if (_scroll is { } v && !whole)
        {
            var vp = v.Viewport!.RectField;
            float s = _scrollShift;
            // The strip the move uncovers holds what lay outside the list before: it is painted again.
            var strip = s > 0 ? new UiRect(vp.X, vp.Y, vp.Width, s) : new UiRect(vp.X, vp.YMax + s, vp.Width, -s);
            damage = Union(damage, strip);
            Scrolled = (vp, s);
        }
        return damage;
    }

    /// <summary>After a <see cref="Collect"/> that found a scroll: the damage of everything outside the list, each area
    /// apart (the returned damage is the list's own).</summary>
    public List<UiRect> Others { get; } = [];

    /// <summary>After <see cref="Collect"/>: the list viewport (canvas units) whose pixels move by
    /// <c>Shift</c> units (up positive), or null.</summary>
    public (UiRect Viewport, float Shift)? Scrolled { get; private set; }

    private UiScrollView? _scroll;
    private float _scrollShift;
    private float _shift; // applied to recorded areas in the subtree being visited
    private int _phase; // 0 before the list's viewport in draw order, 1 inside it, 2 after it

    // The one scroll view whose content alone moved since the last survey, vertically by whole pixels, less than its
    // height, and nothing turned; null when none or more than one moved.
    private UiScrollView? FindScroll(UiLayer layer)
    {
        UiScrollView? found = null;
        foreach (var v in layer.ScrollViews)
        {
            if (v.Destroyed || !v.IsLive || v.Content is not { } c || v.Viewport is not { } vp || c.Parent != vp || c.Destroyed) continue;
            var now = c.RectField;
            var was = c.SurveyRect;
            if (now.Y == was.Y && now.X == was.X) continue;
            if (found != null) return null;
            float px = (now.Y - was.Y) / _pixel;
            var mask = vp.Get<UiMask>();
            if (now.X != was.X || now.Width != was.Width || now.Height != was.Height || MathF.Abs(px - MathF.Round(px)) > 1e-3f
                || MathF.Abs(now.Y - was.Y) >= vp.RectField.Height || mask == null || !mask.Enabled || vp.RectField != vp.SurveyRect
                || Turned(vp)) return null;
            found = v;
            _scrollShift = MathF.Round(px) * _pixel;
        }
        return found;
    }

    private static bool Turned(UiNode n)
    {
        for (var p = n; p != null; p = p.Parent)
            if (p.IsTransformed) return true;
        return false;
    }

    /// <summary>After <see cref="Collect"/>: a solid opaque fill covers the whole window, so every pixel of the
    /// picture is opaque and it may replace what lies under it instead of blending.</summary>
    public bool Opaque { get; private set; }
    private UiRect _cover;
    private float _pixel;
    private bool _fresh;

    private void Visit(UiNode n, UiRect clip, bool turned, ref UiRect damage, ref bool whole)
    {
        if (n.Destroyed || !n.ActiveSelf) return;
        if (n.IsTransformed) whole = turned = true;
        var rect = n.RectField;
        var mask = n.Get<UiMask>();
        if (mask != null && mask.Enabled) clip = Cut(clip, rect);
        long stamp;
        UiRect bounds;
        var was = n.SurveyRect;
        if (!_fresh && !n.PaintDirty && !n.SurveyAlways && rect.Width == was.Width && rect.Height == was.Height)
        {
            // Untouched, at most moved: what it paints depends on its size only, so it moves along.
            stamp = n.PaintedStamp;
            var b = n.SurveyBounds;
            bounds = b.IsEmpty ? b : new UiRect(b.X + rect.X - was.X, b.Y + rect.Y - was.Y, b.Width, b.Height);
            n.SurveyRect = rect;
            n.SurveyBounds = bounds;
            if (n.SurveyOpaque && !turned && Covers(Cut(rect, clip), _cover)) Opaque = true;
        }
        else Measure(n, rect, clip, turned, out bounds, out stamp);
        var cut = Cut(bounds, clip);
        var painted = n.PaintedBounds;
        if (_scroll != null && _phase == 1)
        {
            // In the list: where the node was painted has moved with the pixels, and what moved in from outside the
            // list's viewport is not there.
            painted = Cut(Shift(painted, _shift), clip);
            if (n.PaintDirty || !Near(cut, painted) || stamp != n.PaintedStamp) damage = Union(damage, Union(painted, cut));
        }
        else if (_scroll != null && (!cut.IsEmpty || !painted.IsEmpty))
        {
            var vp = _scroll.Viewport!.RectField;
            // Over or under the list: its pixels there moved away with the list's; it is painted again where it is and
            // where they went. A plain opaque fill beneath the whole list looks the same wherever it moves.
            bool plain = _phase == 0 && n.SurveyOpaque && !n.PaintDirty && cut == painted && Covers(cut, vp) && stamp == n.PaintedStamp;
            // Kept apart from the list's damage: a thumb at the edge and rows coming in at the bottom are two small
            // areas, not the box around both.
            if (!plain)
            {
                var inside = Cut(painted, vp);
                Others.Add(Union(Union(inside, Cut(Shift(inside, _scrollShift), vp)), Cut(cut, vp)));
            }
            if (n.PaintDirty || cut != painted || stamp != n.PaintedStamp) Others.Add(Union(painted, cut));
        }
        else if (n.PaintDirty || cut != painted || stamp != n.PaintedStamp)
            damage = Union(damage, Union(painted, cut));
        n.PaintedBounds = cut;
        n.PaintedStamp = stamp;
        n.PaintDirty = false;
        // Children are visited even when clipped away: what they painted before must go.
        bool list = _scroll != null && _phase == 0 && n == _scroll.Viewport;
        if (list)
        {
            _phase = 1;
            _shift = _scrollShift;
        }
        var kids = n.ChildList;
        for (int i = 0; i < kids.Count; i++) Visit(kids[i], clip, turned, ref damage, ref whole);
        if (list)
        {
            _phase = 2;
            _shift = 0;
        }
    }

    // The same area but for the rounding of the sums that moved it (far below a pixel).
    private bool Near(UiRect a, UiRect b)
    {
        if (a.IsEmpty || b.IsEmpty) return a.IsEmpty == b.IsEmpty;
        float e = _pixel / 64;
        return MathF.Abs(a.X - b.X) < e && MathF.Abs(a.Y - b.Y) < e && MathF.Abs(a.XMax - b.XMax) < e && MathF.Abs(a.YMax - b.YMax) < e;
    }

    private static UiRect Shift(UiRect r, float dy) => r.IsEmpty ? r : new UiRect(r.X, r.Y + dy, r.Width, r.Height);

    // Where the node's elements paint (before masks) and a stamp of what they show.
    private void Measure(UiNode n, UiRect rect, UiRect clip, bool turned, out UiRect bounds, out long stamp)
    {
        stamp = 17;
        bounds = default;
        bool always = false, opaque = false;
        var els = n.ElementList;
        for (int i = 0; i < els.Count; i++)
        {
            var e = els[i];
            if (!e.Enabled || e.Destroyed) continue;
            switch (e)
            {
                case UiImage img when img.DrawnColor.A > 0 && !rect.IsEmpty:
                    bounds = Union(bounds, rect);
                    if (img.Sprite == null && (img.DrawnColor.ToArgb() >> 24) == 255)
                    {
                        opaque = true;
                        if (!turned && Covers(Cut(rect, clip), _cover)) Opaque = true;
                    }
                    break;
                case UiRawImage raw when raw.Source != null && raw.DrawnColor.A > 0 && !rect.IsEmpty:
                    bounds = Union(bounds, rect);
                    long v = VersionOf(raw);
                    _images.Add((raw, v));
                    stamp = stamp * 31 + (v == 0 ? --_volatile : v);
                    always = true;
                    break;
                case UiText txt when txt.Text.Length > 0 || txt.Editor != null:
                    bounds = Union(bounds, TextBounds(txt, rect));
                    stamp = stamp * 31 + txt.LayoutVersion;
                    always |= txt.FitGroup != null;
                    break;
            }
        }
        if (!bounds.IsEmpty) bounds = Inflate(bounds, _pixel);
        n.SurveyRect = rect;
        n.SurveyBounds = bounds;
        n.SurveyAlways = always;
        n.SurveyOpaque = opaque;
    }

    private static bool Covers(UiRect r, UiRect area) => r.X <= area.X && r.Y <= area.Y && r.XMax >= area.XMax && r.YMax >= area.YMax;

    private static long VersionOf(UiRawImage raw) => raw.Source?.Version ?? 0;

    // Where a text's glyphs, shadow, selection and caret can land: its line boxes (laying the text out for its box,
    // as drawing does) widened by most of a size for overhangs, plus its rectangle; a field's text is clipped near it.
    private static UiRect TextBounds(UiText t, UiRect rect)
    {
        var layout = t.RenderLayout();
        var editor = t.Editor;
        int visible = editor != null ? layout.Lines.Count : t.VisibleLines(layout);
        float top = t.BlockTop(layout, visible) + (editor != null ? t.ScrollY : 0);
        float step = t.LineStep(layout);
        var b = rect;
        for (int i = 0; i < visible; i++)
        {
            var line = layout.Lines[i];
            float x = t.LineLeft(line) - t.ScrollX, y = top - i * step;
            b = Union(b, UiRect.FromMinMax(x, y - layout.LineHeight, x + line.Width, y));
        }
        float pad = layout.Size * 0.75f + (editor?.CaretWidth ?? 0);
        if (t.Shadow) pad += MathF.Max(MathF.Abs(t.ShadowOffset.X), MathF.Abs(t.ShadowOffset.Y));
        b = Inflate(b, pad);
        return t.ClipToRect ? Cut(b, Inflate(rect, 6)) : b;
    }

    private static UiRect Inflate(UiRect r, float d) => UiRect.FromMinMax(r.X - d, r.Y - d, r.XMax + d, r.YMax + d);

    /// <summary>The overlap, or the empty default.</summary>
    internal static UiRect Cut(UiRect a, UiRect b)
    {
        if (a.IsEmpty || b.IsEmpty) return default;
        var r = a.Intersect(b);
        return r.IsEmpty ? default : r;
    }

    internal static UiRect Union(UiRect a, UiRect b)
    {
        if (a.IsEmpty) return b.IsEmpty ? default : b;
        if (b.IsEmpty) return a;
        return UiRect.FromMinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.XMax, b.XMax), MathF.Max(a.YMax, b.YMax));
    }
}
