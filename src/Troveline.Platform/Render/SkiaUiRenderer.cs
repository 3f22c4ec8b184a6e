/*
 * Paints a UI node tree by walking it depth first, each node's own elements before its children,
 * so later nodes land on top. Draw culls with a clip rectangle that narrows at masks, while
 * DrawRegion culls with the painted areas recorded on the nodes; both end in DrawElements, which
 * picks the image, raw image or text routine. Each public method first copies scale, height and
 * column offset from the layer into fields that Px and the drawing helpers read, so a helper must
 * run under such an entry point. Paints, the point buffer and the font cache are shared by all
 * draws, so one drawing must finish before another starts. SkiaUiRetained asks the bounds methods
 * here for pixel areas that match what the walk paints.
 */
using SkiaSharp;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Render;

/// <summary>Draws a UI tree onto a Skia canvas in one walk: masks clip, images (plain, simple, nine-sliced), raw
/// images, texts with shadows, input carets and selections. Converts canvas units (y up) to window pixels (y down).
/// Never clears: the 3D pass lies underneath. Per-frame drawing allocates nothing once glyph blobs and colour filters
/// are cached.</summary>
internal sealed class SkiaUiRenderer
{
    /// <summary>
    /// Shared by flat images, solid nine-slice bars, carets and selections. Each user sets the
    /// colour just before drawing, and antialiasing must be on again when a user is done.
    /// </summary>
    private readonly SKPaint _fill = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    /// <summary>
    /// Carries a tint only during one image draw. The filter is set back to null afterwards, so it
    /// can't leak into the next image.
    /// </summary>
    private readonly SKPaint _image = new() { IsAntialias = true };
    // Pieces of a nine-slice meet edge to edge; without antialiasing each pixel belongs to exactly one, so no seams.
    private readonly SKPaint _piece = new() { IsAntialias = false, Style = SKPaintStyle.Fill };
    private readonly SKPaint _text = new() { IsAntialias = true };
    /// <summary>
    /// The stroke width is set at each draw because it depends on the current scale.
    /// </summary>
    private readonly SKPaint _ring = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = new SKColor(0x1A, 0x73, 0xE8) };
    /// <summary>
    /// Keyed by typeface and size in window pixels, so a change of scale asks for new fonts even
    /// when the text's own size stays the same.
    /// </summary>
    private readonly Dictionary<(SKTypeface, float), SKFont> _fonts = [];
    /// <summary>
    /// Scratch space for glyph positions while a blob is built. It only grows, and its contents
    /// mean nothing between lines.
    /// </summary>
    private SKPoint[] _points = new SKPoint[64];
    /// <summary>
    /// Window pixels per canvas unit. Entry points that draw return early when it is zero or
    /// negative.
    /// </summary>
    private float _k;
    /// <summary>
    /// Canvas height in units, needed to turn y-up coordinates into y-down ones.
    /// </summary>
    private float _h;
    private float _x; // the canvas column's left edge in window pixels

    /// <summary>Blobs made since start (cache misses); for tests and benchmarks.</summary>
    public long BlobsBuilt { get; private set; }

    public void Draw(UiLayer layer, SKCanvas canvas)
    {
        _k = layer.PixelsPerUnit;
        _h = layer.CanvasHeight;
        _x = layer.ColumnX;
        if (_k <= 0) return;
        var full = new UiRect(0, 0, layer.CanvasWidth, layer.CanvasHeight);
        canvas.Save();
        // Only a column that starts right of the window's edge is clipped here; with no offset
        // nothing is clipped at this level.
        if (_x > 0) canvas.ClipRect(Px(full));
        DrawNode(layer.Root, canvas, full);
        canvas.Restore();
        // Comes after Restore, so neither the column clip nor any mask can cut the ring.
        DrawFocusRing(layer, canvas);
    }

    /// <summary>Paints the part of the tree that meets <paramref name="damage"/> (canvas units), judging each node by
    /// the area <see cref="UiDamage"/> last recorded for it; masks that miss the damage skip their whole subtree. No
    /// focus ring: it goes over the retained picture.</summary>
    public void DrawRegion(UiLayer layer, SKCanvas canvas, UiRect damage)
    {
        _k = layer.PixelsPerUnit;
        _h = layer.CanvasHeight;
        _x = layer.ColumnX;
        if (_k <= 0) return;
        canvas.Save();
        if (_x > 0) canvas.ClipRect(Px(new UiRect(0, 0, layer.CanvasWidth, layer.CanvasHeight)));
        // Nodes that meet the damage are painted in full, not cut to it. The caller sets the
        // canvas clip when pixels outside must stay as they are, as SkiaUiRetained does for
        // partial repaints.
        DrawDamaged(layer.Root, canvas, damage, transformed: false);
        canvas.Restore();
    }

    public void DrawFocusRing(UiLayer layer, SKCanvas canvas)
    {
        _k = layer.PixelsPerUnit;
        _h = layer.CanvasHeight;
        _x = layer.ColumnX;
        if (_k > 0 && layer.FocusRingNode is { } focused) DrawFocusRing(layer.VisibleRect(focused), canvas);
    }

    /// <summary>Draws the focus ring around <paramref name="rect"/> (canvas units; empty: none).</summary>
    public void DrawFocusRing(UiLayer layer, UiRect rect, SKCanvas canvas)
    {
        _k = layer.PixelsPerUnit;
        _h = layer.CanvasHeight;
        _x = layer.ColumnX;
        if (_k > 0) DrawFocusRing(rect, canvas);
    }

    /// <summary>Window pixels the focus ring around <paramref name="rect"/> can touch, antialiasing included.</summary>
    public SKRectI FocusRingBounds(UiLayer layer, UiRect rect)
    {
        _k = layer.PixelsPerUnit;
        _h = layer.CanvasHeight;
        _x = layer.ColumnX;
        if (_k <= 0 || rect.IsEmpty) return SKRectI.Empty;
        var r = Px(rect);
        // Half the stroke lies outside the ring's centre line, and 2 pixels are added on top. At a
        // scale of 1 this gives 6 + 2.5 + 2 = 10.5 pixels on each side. It must keep covering what
        // DrawFocusRing paints, or remains of an old ring would stay on the window.
        float grow = RingGap * _k + RingStroke() / 2 + 2;
        r.Inflate(grow, grow);
        return SKRectI.Ceiling(r, outwards: true);
    }

    private const float RingGap = 6, RingWidth = 5;
    /// <summary>
    /// The width scales with the UI but stops at 2 pixels: a scale of 0.3 would give 1.5, so 2 is
    /// used.
    /// </summary>
    private float RingStroke() => MathF.Max(2, RingWidth * _k);

    /// <summary>The clip a mask over <paramref name="r"/> (canvas units) sets when the tree is drawn, in window pixels.</summary>
    public SKRect MaskClip(UiLayer layer, UiRect r)
    {
        _k = layer.PixelsPerUnit;
        _h = layer.CanvasHeight;
        _x = layer.ColumnX;
        var clip = Px(r);
        // Repeats the column clip that Draw and DrawRegion put on the canvas, so the result
        // matches the pixels a mask really lets through.
        if (_x > 0) clip.Intersect(Px(new UiRect(0, 0, layer.CanvasWidth, layer.CanvasHeight)));
        return clip;
    }

    /// <summary>Window pixels a canvas rectangle covers, rounded out to whole pixels.</summary>
    public SKRectI PixelBounds(UiLayer layer, UiRect r)
    {
        _k = layer.PixelsPerUnit;
        _h = layer.CanvasHeight;
        _x = layer.ColumnX;
        return SKRectI.Ceiling(Px(r), outwards: true);
    }

    /// <summary>
    /// A node that misses the damage still has its children visited, since a child may paint
    /// outside its parent. Only an inactive or destroyed node, or an enabled mask off the damage,
    /// ends the walk early.
    /// </summary>
    private void DrawDamaged(UiNode n, SKCanvas canvas, UiRect damage, bool transformed)
    {
        if (n.Destroyed || !n.ActiveSelf) return;
        var rect = n.RectField;
        bool turned = n.IsTransformed;
        if (turned)
        {
            PushTransform(n, canvas);
            transformed = true; // recorded areas below are unrotated: draw everything (the damage is the whole then)
        }
        var mask = n.Get<UiMask>();
        bool masked = mask != null && mask.Enabled;
        if (masked)
        {
            // The transform was already pushed at this point, so leaving early has to pop it to
            // keep saves and restores in balance.
            if (!transformed && !rect.Overlaps(damage)) { if (turned) canvas.Restore(); return; }
            canvas.Save();
            canvas.ClipRect(Px(rect));
        }
        // Uses the recorded painted area, not the node's rectangle, to decide whether to draw.
        // Below a transform that test is skipped.
        if (transformed || n.PaintedBounds.Overlaps(damage)) DrawElements(n, rect, canvas);
        var kids = n.ChildList;
        for (int i = 0; i < kids.Count; i++) DrawDamaged(kids[i], canvas, damage, transformed);
        if (masked) canvas.Restore();
        if (turned) canvas.Restore();
    }

    // Turns and scales the canvas about the node's pivot; the caller restores it.
    private void PushTransform(UiNode n, SKCanvas canvas)
    {
        var pv = n.PivotPoint;
        // The pivot in window pixels, by the same mapping as Px. Moving there, turning, scaling
        // and moving back keeps the pivot in place; the calls must stay in this order.
        float px = _x + pv.X * _k, py = (_h - pv.Y) * _k;
        canvas.Save();
        canvas.Translate(px, py);
        canvas.RotateDegrees(-n.Rotation); // y runs down on the canvas: counter-clockwise is negative there
        canvas.Scale(n.Scale.X, n.Scale.Y);
        canvas.Translate(-px, -py);
    }

    private void DrawElements(UiNode n, UiRect rect, SKCanvas canvas)
    {
        // Elements of one node paint in list order, so a later one covers an earlier one. Types
        // other than these three draw nothing here.
        var els = n.ElementList;
        for (int i = 0; i < els.Count; i++)
        {
            var e = els[i];
            if (!e.Enabled || e.Destroyed) continue;
            switch (e)
            {
                case UiImage img: DrawImage(img, rect, canvas); break;
                case UiRawImage raw: DrawRaw(raw, rect, canvas); break;
                case UiText txt: DrawText(txt, rect, canvas); break;
            }
        }
    }

    // Over everything, so a keyboard user sees where Tab went; units, so it scales with the UI.
    private void DrawFocusRing(UiRect rect, SKCanvas canvas)
    {
        if (rect.IsEmpty) return;
        // Round like the pill it rings.
        float radius = MathF.Min(rect.Height * 0.5f, 64) + RingGap;
        var r = Px(rect);
        // The stroke is centred on this enlarged edge. While the minimum width is not in play, it
        // covers from 3.5 to 8.5 units outside the rectangle.
        r.Inflate(RingGap * _k, RingGap * _k);
        _ring.StrokeWidth = RingStroke();
        // Half the height makes a pill, capped at 64 before the gap is added: a height of 40 gives
        // radius 26, a height of 200 gives 70.
        canvas.DrawRoundRect(r, radius * _k, radius * _k, _ring);
    }

    /// <summary>
    /// The upper edge in units becomes the top in pixels, so YMax feeds the top and Y the bottom.
    /// With scale 2, height 100 and column offset 10, a rectangle at (5, 10) sized 20 by 30 becomes
    /// left 20, top 120, right 60, bottom 180.
    /// </summary>
    private SKRect Px(UiRect r) => new(_x + r.X * _k, (_h - r.YMax) * _k, _x + r.XMax * _k, (_h - r.Y) * _k);

    /// <summary>
    /// The clip passed down serves culling only; the canvas holds the real clip. It is passed by
    /// value, so narrowing it for one subtree leaves siblings untouched.
    /// </summary>
    private void DrawNode(UiNode n, SKCanvas canvas, UiRect clip)
    {
        if (n.Destroyed || !n.ActiveSelf) return;
        var rect = n.RectField;
        bool transformed = n.IsTransformed;
        if (transformed)
        {
            PushTransform(n, canvas);
            clip = Unbounded; // rectangles below are unrotated; culling against the outer clip would be wrong
        }
        var mask = n.Get<UiMask>();
        bool masked = mask != null && mask.Enabled;
        if (masked)
        {
            // Masks nest by intersection. An empty result means nothing below can show, so the
            // whole subtree is skipped.
            clip = clip.Intersect(rect);
            if (clip.IsEmpty) { if (transformed) canvas.Restore(); return; }
            canvas.Save();
            // Set after the transform, so a turned node's mask turns with it.
            canvas.ClipRect(Px(rect));
        }
        // A node with no width or height may still hold visible text that runs past its rectangle,
        // so it is drawn without the overlap test. Children are visited either way.
        if (rect.Overlaps(clip) || rect.Width == 0 || rect.Height == 0) DrawElements(n, rect, canvas);
        var kids = n.ChildList;
        for (int i = 0; i < kids.Count; i++) DrawNode(kids[i], canvas, clip);
        if (masked) canvas.Restore();
        if (transformed) canvas.Restore();
    }

    /// <summary>
    /// Starts at a quarter of the float range below zero and spans half of it, so the far edge is a
    /// quarter above zero and adding position and size can't overflow.
    /// </summary>
    private static readonly UiRect Unbounded = new(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2);

    private void DrawImage(UiImage img, UiRect rect, SKCanvas canvas)
    {
        var color = img.DrawnColor;
        if (color.A <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        var dst = Px(rect);
        var sprite = img.Sprite;
        if (sprite == null || sprite.Texture.Disposed)
        {
            // Without a usable texture the rectangle is filled with the element's plain colour.
            _fill.Color = new SKColor(color.ToArgb());
            canvas.DrawRect(dst, _fill);
            return;
        }
        var image = SkiaSpriteImages.Of(sprite);
        // Must be set before the branches below, because DrawSolidSliced takes its corner tint
        // from this paint.
        _image.ColorFilter = ColorFilterFor(img, color);
        var filter = sprite.Texture.Smooth ? SKFilterMode.Linear : SKFilterMode.Nearest;
        var b = sprite.Border;
        // When SolidCross reports a colour for the sprite, edges and middle can be plain
        // rectangles and only the corners need the texture.
        if (img.Type == UiImageType.Sliced && !b.IsZero && SkiaSpriteImages.SolidCross(sprite) is SKColor solid)
        {
            DrawSolidSliced(img, image, solid, color, dst, filter, canvas);
        }
        else if (img.Type == UiImageType.Sliced && !b.IsZero)
        {
            // Nine-patch draws corners at texture size; scale the canvas so a texture pixel covers the drawn border size.
            float s = _k / img.PixelsPerUnit;
            int w = image.Width, h = image.Height;
            // The stretchable middle must be at least one pixel wide and high. A 32-pixel image
            // with borders of 10 gives 10 to 22; borders of 16 leave nothing, so 16 to 17 is used.
            var center = new SKRectI((int)b.Left, (int)b.Top, Math.Max((int)b.Left + 1, w - (int)b.Right), Math.Max((int)b.Top + 1, h - (int)b.Bottom));
            canvas.Save();
            canvas.Translate(dst.Left, dst.Top);
            canvas.Scale(s);
            // The target size is divided by the scale just applied to the canvas, so the result
            // fills the destination exactly while the corners take the scaled size.
            canvas.DrawImageNinePatch(image, center, new SKRect(0, 0, dst.Width / s, dst.Height / s), filter, _image);
            canvas.Restore();
        }
        else
        {
            canvas.DrawImage(image, new SKRect(0, 0, image.Width, image.Height), dst, new SKSamplingOptions(filter), _image);
        }
        _image.ColorFilter = null;
    }

    private void DrawSolidSliced(UiImage img, SKImage image, SKColor solid, UiColor color, SKRect dst, SKFilterMode filter, SKCanvas canvas)
    {
        var b = img.Sprite!.Border;
        float s = _k / img.PixelsPerUnit; // window pixels per texture pixel
        float l = b.Left * s, r = b.Right * s, t = b.Top * s, bo = b.Bottom * s;
        // Too small for its corners: shrink them in proportion, as the stretched draw would.
        float f = MathF.Min(1, MathF.Min(l + r > 0 ? dst.Width / (l + r) : 1, t + bo > 0 ? dst.Height / (t + bo) : 1));
        // With left and right borders of 20 pixels each and a width of 30, the factor is 30 / 40 =
        // 0.75 and both become 15. One factor serves both axes, so corners keep their proportions.
        l *= f; r *= f; t *= f; bo *= f;
        float x0 = dst.Left, x1 = dst.Left + l, x2 = dst.Right - r, x3 = dst.Right;
        float y0 = dst.Top, y1 = dst.Top + t, y2 = dst.Bottom - bo, y3 = dst.Bottom;
        // The sprite's own colour times the tint, which gives the bars the same result as the
        // Modulate filter gives the corners.
        var c = new UiColor(solid.Red / 255f, solid.Green / 255f, solid.Blue / 255f, solid.Alpha / 255f) * color;
        _fill.Color = new SKColor(c.ToArgb());
        _fill.IsAntialias = false;
        // The middle column runs the full height and the two side bars fill only the space between
        // corners. Nothing overlaps, so a translucent colour isn't blended twice.
        if (x2 > x1) canvas.DrawRect(new SKRect(x1, y0, x2, y3), _fill);
        if (y2 > y1)
        {
            canvas.DrawRect(new SKRect(x0, y1, x1, y2), _fill);
            canvas.DrawRect(new SKRect(x2, y1, x3, y2), _fill);
        }
        _fill.IsAntialias = true;
        // Corners are tinted by the filter DrawImage set. This paint lets go of it again at the
        // end.
        _piece.ColorFilter = _image.ColorFilter;
        int w = image.Width, h = image.Height;
        int bl = (int)b.Left, br = (int)b.Right, bt = (int)b.Top, bb = (int)b.Bottom;
        var sampling = new SKSamplingOptions(filter);
        // Texture rows count from the top, so the top border is read from row 0 and the bottom one
        // from the image height minus the border. A corner with a zero border on either side is
        // skipped.
        if (bl > 0 && bt > 0) canvas.DrawImage(image, new SKRect(0, 0, bl, bt), new SKRect(x0, y0, x1, y1), sampling, _piece);
        if (br > 0 && bt > 0) canvas.DrawImage(image, new SKRect(w - br, 0, w, bt), new SKRect(x2, y0, x3, y1), sampling, _piece);
        if (bl > 0 && bb > 0) canvas.DrawImage(image, new SKRect(0, h - bb, bl, h), new SKRect(x0, y2, x1, y3), sampling, _piece);
        if (br > 0 && bb > 0) canvas.DrawImage(image, new SKRect(w - br, h - bb, w, h), new SKRect(x2, y2, x3, y3), sampling, _piece);
        _piece.ColorFilter = null;
    }

    private void DrawRaw(UiRawImage raw, UiRect rect, SKCanvas canvas)
    {
        var src = raw.Source;
        var color = raw.DrawnColor;
        if (src == null || color.A <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        var image = SkiaRawImages.Resolve(raw, src, canvas);
        if (image == null) return;
        var uv = raw.UvRect;
        // The uv rectangle has y up and image rows run down, so v is flipped. For a 100-pixel-high
        // image, v from 0.5 to 1 reads rows 0 to 50, the upper half.
        var s = new SKRect(uv.X * image.Width, (1 - uv.YMax) * image.Height, uv.XMax * image.Width, (1 - uv.Y) * image.Height);
        // White would change nothing when multiplied in, so the filter is left out.
        _image.ColorFilter = color == UiColor.White ? null : ColorFilterFor(raw, color);
        canvas.DrawImage(image, s, Px(rect), new SKSamplingOptions(SKFilterMode.Linear), _image);
        _image.ColorFilter = null;
    }

    private void DrawText(UiText t, UiRect rect, SKCanvas canvas)
    {
        var editor = t.Editor;
        var color = t.DrawnColor;
        // Empty text is still processed when it has an editor, because the caret must show in an
        // empty field.
        if (t.Text.Length == 0 && editor == null) return;
        var layout = t.RenderLayout();
        // An edited text shows every line, clipped to its box and scrolled to the caret.
        int visible = editor != null ? layout.Lines.Count : t.VisibleLines(layout);
        var blobs = Blobs(t, layout);
        // The top of the first line in canvas units, y up; adding the scroll offset moves the text
        // up.
        float top = t.BlockTop(layout, visible) + (editor != null ? t.ScrollY : 0);
        float step = t.LineStep(layout);
        if (t.ClipToRect)
        {
            canvas.Save();
            // A little room either side so the caret at the edges stays visible.
            var r = Px(rect);
            canvas.ClipRect(new SKRect(r.Left - 2 * _k, r.Top - 2 * _k, r.Right + 4 * _k, r.Bottom + 2 * _k));
        }
        // Painted before the glyphs, so the text stays readable on top of the selection.
        if (editor != null && editor.IsFocused && editor.SelectionStart != editor.SelectionEnd)
            DrawSelection(t, editor, layout, visible, top, step, canvas);
        if (color.A > 0)
        {
            if (t.Shadow && t.ShadowColor.A > 0)
            {
                var sc = t.ShadowColor;
                // The shadow fades with its text: a shadow alpha of 0.5 under a text alpha of 0.5
                // draws at 0.25. It goes first so the text covers it.
                _text.Color = new SKColor(sc.WithAlpha(sc.A * color.A).ToArgb());
                DrawLines(t, layout, blobs, visible, top, step, t.ShadowOffset.X, t.ShadowOffset.Y, canvas);
            }
            _text.Color = new SKColor(color.ToArgb());
            DrawLines(t, layout, blobs, visible, top, step, 0, 0, canvas);
        }
        if (editor != null && editor.CaretVisible)
        {
            int caret = editor.CaretPosition;
            // The line is held within the visible ones, and is 0 when the layout has no lines at
            // all.
            int line = layout.Lines.Count == 0 ? 0 : Math.Min(layout.LineOf(caret), Math.Max(0, visible - 1));
            // With no lines there is no glyph position to ask for, so the alignment alone decides
            // where the caret stands.
            float x = layout.Lines.Count == 0 ? CaretLeft(t, rect) : t.LineLeft(layout.Lines[line]) + layout.CaretX(line, caret) - t.ScrollX;
            float lineTop = top - line * step;
            _fill.Color = new SKColor(editor.CaretColor.ToArgb());
            // The rectangle's y is its lower edge, hence the line height is taken off the line's
            // top.
            canvas.DrawRect(Px(new UiRect(x, lineTop - layout.LineHeight, editor.CaretWidth, layout.LineHeight)), _fill);
        }
        if (t.ClipToRect) canvas.Restore();
    }

    /// <summary>
    /// The remainder by 3 picks the horizontal part of the alignment: 0 is left, 1 centre, 2 right.
    /// A value of 4 leaves 1, so centre.
    /// </summary>
    private static float CaretLeft(UiText t, UiRect rect) => (int)t.Alignment % 3 switch
    {
        0 => rect.X,
        1 => rect.X + rect.Width * 0.5f,
        _ => rect.XMax,
    };

    private void DrawLines(UiText t, UiTextLayout layout, SkiaTextBlobs blobs, int visible, float top, float step, float dx, float dy, SKCanvas canvas)
    {
        for (int i = 0; i < visible && i < blobs.Lines.Length; i++)
        {
            var blob = blobs.Lines[i];
            // A line without glyphs has no blob, but it still takes its place because the position
            // comes from the index.
            if (blob == null) continue;
            var line = layout.Lines[i];
            float x = t.LineLeft(line) - t.ScrollX + dx;
            // With top 100, step 20 and ascent 15, the line at index 2 has its baseline at 100 -
            // 40 - 15 = 45 units when there is no offset.
            float baseline = top - i * step - layout.Ascent + dy;
            // Whole-pixel baselines keep horizontal strokes crisp; layout itself stays in exact units.
            canvas.DrawText(blob, _x + x * _k, MathF.Round((_h - baseline) * _k), _text);
        }
    }

    private void DrawSelection(UiText t, UiInputField editor, UiTextLayout layout, int visible, float top, float step, SKCanvas canvas)
    {
        _fill.Color = new SKColor(editor.SelectionColor.ToArgb());
        int s = editor.SelectionStart, e = editor.SelectionEnd;
        for (int i = 0; i < visible; i++)
        {
            var l = layout.Lines[i];
            // Cuts the selection to this line's characters: a selection of 3 to 12 on a line
            // holding 5 to 9 highlights 5 to 9.
            int a = Math.Max(s, l.CharStart), b = Math.Min(e, l.CharEnd);
            if (a >= b && !(a == b && s < l.CharStart && e > l.CharEnd)) continue;
            float left = t.LineLeft(l) - t.ScrollX;
            float xa = left + layout.CaretX(i, a), xb = left + layout.CaretX(i, b);
            float x0 = MathF.Min(xa, xb), x1 = MathF.Max(xa, xb); // right to left runs the other way
            float lineTop = top - i * step;
            canvas.DrawRect(Px(new UiRect(x0, lineTop - layout.LineHeight, x1 - x0, layout.LineHeight)), _fill);
        }
    }

    private SkiaTextBlobs Blobs(UiText t, UiTextLayout layout)
    {
        var typeface = t.EffectiveFont.Shaper(t.Style).Typeface;
        float px = layout.Size * _k;
        // Blobs hold pixel positions, so they stay valid only while layout version, pixel size and
        // typeface all match. Colour, scrolling and placement are applied at draw time and need no
        // rebuild.
        if (t.DrawCache is SkiaTextBlobs c && c.LayoutVersion == t.LayoutVersion && c.PixelSize == px && c.Typeface == typeface) return c;
        var blobs = t.DrawCache as SkiaTextBlobs ?? new SkiaTextBlobs();
        blobs.Dispose();
        blobs.LayoutVersion = t.LayoutVersion;
        blobs.PixelSize = px;
        blobs.Typeface = typeface;
        blobs.Lines = new SKTextBlob?[layout.Lines.Count];
        var font = Font(typeface, px);
        // The run's glyph positions are in units of the shaper's reference size; this brings them
        // to the wanted pixel size.
        float scale = px / SkiaTextShaper.ReferenceSize;
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var l = layout.Lines[i];
            int n = l.G1 - l.G0;
            if (n <= 0) continue;
            // At least doubles when too small, so a series of ever longer lines doesn't allocate
            // each time.
            if (_points.Length < n) _points = new SKPoint[Math.Max(n, _points.Length * 2)];
            // Subtracting the line's origin makes each blob start at x = 0, and DrawLines adds the
            // line's left edge. Y is negated because the canvas runs down.
            float x0 = l.Origin;
            for (int g = 0; g < n; g++)
                _points[g] = new SKPoint((l.Run.X[l.G0 + g] - x0) * scale, -l.Run.Y[l.G0 + g] * scale);
            using var builder = new SKTextBlobBuilder();
            var faceOf = l.Run.FaceOf;
            if (faceOf == null) builder.AddPositionedRun(l.Run.Glyphs.AsSpan(l.G0, n), font, _points.AsSpan(0, n));
            else
            {
                // Glyphs from fallback fonts go in runs of their own typeface.
                int s = 0;
                // Each pass takes the longest stretch with one face. Faces 0, 0, 1, 1, 0 give
                // glyphs 0 to 1, 2 to 3 and 4 as three runs in one blob.
                while (s < n)
                {
                    int e = s + 1;
                    byte face = faceOf[l.G0 + s];
                    while (e < n && faceOf[l.G0 + e] == face) e++;
                    // Face 0 is the text's main typeface; other values index the run's fallback
                    // faces.
                    var f = face == 0 ? font : Font(l.Run.Faces![face], px);
                    builder.AddPositionedRun(l.Run.Glyphs.AsSpan(l.G0 + s, e - s), f, _points.AsSpan(s, e - s));
                    s = e;
                }
            }
            blobs.Lines[i] = builder.Build();
            BlobsBuilt++;
        }
        t.DrawCache = blobs;
        return blobs;
    }

    private SKFont Font(SKTypeface typeface, float px)
    {
        if (_fonts.TryGetValue((typeface, px), out var f)) return f;
        if (_fonts.Count > 256)
        {
            foreach (var old in _fonts.Values) old.Dispose();
            _fonts.Clear();
        }
        // Hinting is off and subpixel placement on, so glyphs keep the fractional positions the
        // layout computed.
        f = new SKFont(typeface, px) { Hinting = SKFontHinting.None, Subpixel = true, Edging = SKFontEdging.Antialias, LinearMetrics = true };
        _fonts[(typeface, px)] = f;
        return f;
    }

    /// <summary>
    /// Keeps one filter on each graphic, reused while the packed colour is the same. A new colour
    /// disposes the old filter, so no paint should hold it after its draw.
    /// </summary>
    private static SKColorFilter ColorFilterFor(UiGraphic g, UiColor color)
    {
        uint argb = color.ToArgb();
        if (g.ColorFilter is SKColorFilter f && g.ColorFilterArgb == argb) return f;
        (g.ColorFilter as SKColorFilter)?.Dispose();
        // Modulate multiplies source and colour channel by channel, alpha included, so
        // half-transparent white halves the opacity.
        var nf = SKColorFilter.CreateBlendMode(new SKColor(argb), SKBlendMode.Modulate);
        g.ColorFilter = nf;
        g.ColorFilterArgb = argb;
        return nf;
    }
}
