using System.Numerics;
using Troveline.Platform.Scene;

namespace Troveline.Client.Ar;

/// <summary>Lays the finder's labels out as a map's lettering is: nearest first, no two overlapping; one that would
/// overlap a nearer one is lifted just above it, and when that does not clear it either, it folds into the nearer
/// one's count; a far thing (beyond <see cref="FoldBodiesBeyondM"/>) folded so also hides its model and beam, and
/// unfolds as the user comes closer and the things draw apart in the view. Every label is kept inside the part of the
/// view the top bar and the card leave free. Nearer labels also draw in front, since the overlay draws translucent
/// surfaces back to front. One per finder; per frame; allocates nothing once its lists have grown.</summary>
public sealed class LabelLayout
{
    /// <summary>Labels are lifted by at most this many of their own heights before they fold.</summary>
    public const int MaxLevels = 2;

    /// <summary>Folded things farther than this show no model or beam either, only the count on the nearer label.</summary>
    public const float FoldBodiesBeyondM = 150;

    private const float Gap = 0.04f; // of a label's height
    private const float Margin = 0.02f; // of the view's half-height, from its edges

    private readonly List<Entry> _order = [];
    private readonly List<Entry> _placed = [];

    private sealed class Entry
    {
        public ArMarker Marker = null!;
        public float Depth, Distance;
        public float X0, X1, Y0, Y1;
        public int More;
    }

    private readonly Stack<Entry> _spare = new();

    /// <summary>Shares of the view's height covered at its top (the top bar) and bottom (the card), 0 to 1.</summary>
    public float TopCovered { get; set; }
    public float BottomCovered { get; set; }

    /// <summary>Lays out the labels of the shown markers as <paramref name="cam"/> sees them, in a view of
    /// <paramref name="aspect"/> (width / height).</summary>
    public void Arrange(Camera cam, IEnumerable<ArMarker> markers, float aspect)
    {
        foreach (var e in _order) _spare.Push(e);
        _order.Clear();
        _placed.Clear();
        var view = cam.ViewMatrix;
        var camPos = cam.Object.WorldPosition;
        foreach (var m in markers)
        {
            if (!m.Visible) continue;
            m.SetLabelPlace(0, Vector3.Zero);
            var e = _spare.Count > 0 ? _spare.Pop() : new Entry();
            e.Marker = m;
            e.Depth = Vector3.Transform(m.LabelAnchor, view).Z;
            e.Distance = Vector3.Distance(camPos, m.Root.WorldPosition);
            e.More = 0;
            _order.Add(e);
        }
        _order.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        float tan = MathF.Tan(cam.FieldOfView * SceneMath.Deg2Rad / 2);
        var right = cam.Object.Right;
        var up = cam.Object.Up;
        float yMin = -1 + 2 * BottomCovered, yMax = 1 - 2 * TopCovered;
        foreach (var e in _order)
        {
            var m = e.Marker;
            if (e.Depth <= cam.NearClip)
            {
                // Behind the viewer: the edge arrow points there, a label would not.
                Hide(e, fold: false);
                continue;
            }
            var centre = Vector3.Transform(m.LabelAnchor, view);
            float unit = 1 / (centre.Z * tan);
            float hw = ArMarker.LabelWidth / 2 * m.LabelScale * unit, hh = ArMarker.LabelHeight / 2 * m.LabelScale * unit;
            float x = centre.X * unit, y = centre.Y * unit;
            // Out of the view altogether: nothing to keep inside it.
            if (x + hw < -aspect || x - hw > aspect || y + hh < -1 || y - hh > 1)
            {
                Hide(e, fold: false);
                continue;
            }
            float cx = Math.Clamp(x, MathF.Min(-aspect + hw + Margin, 0), MathF.Max(aspect - hw - Margin, 0));
            float cy = Math.Clamp(y, MathF.Min(yMin + hh + Margin, yMax - hh - Margin), yMax - hh - Margin);
            Entry? first = null;
            bool clear = false;
            // Far things do not stack: seen from here they stand as one, and one marker with a count says so.
            int levels = e.Distance > FoldBodiesBeyondM ? 0 : MaxLevels;
            for (int level = 0; level <= levels; level++)
            {
                float? above = null;
                foreach (var p in _placed)
                {
                    if (!(cx + hw > p.X0 && cx - hw < p.X1 && cy + hh > p.Y0 && cy - hh < p.Y1)) continue;
                    first ??= p;
                    above = MathF.Max(above ?? float.MinValue, p.Y1 + hh + Gap * 2 * hh);
                }
                if (above == null)
                {
                    clear = true;
                    break;
                }
                if (level == levels || above.Value > yMax - hh - Margin) break;
                cy = above.Value;
            }
            if (!clear)
            {
                first!.More++;
                Hide(e, fold: e.Distance > FoldBodiesBeyondM);
                continue;
            }
            (e.X0, e.X1, e.Y0, e.Y1) = (cx - hw, cx + hw, cy - hh, cy + hh);
            _placed.Add(e);
            m.SetLabelShown(true);
            m.SetBodyShown(true);
            // Back from view units to metres at the label's depth, along the camera's own axes.
            m.SetLabelPlace(0, right * ((cx - x) / unit) + up * ((cy - y) / unit));
        }
        foreach (var e in _order) e.Marker.SetFoldedIn(e.More);
    }

    private static void Hide(Entry e, bool fold)
    {
        e.Marker.SetLabelShown(false);
        e.Marker.SetBodyShown(!fold);
    }
}
