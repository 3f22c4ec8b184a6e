namespace Troveline.Platform.Ui;

/// <summary>The two-pass layout. Per axis (horizontal first, so wrapped text knows its width before it reports a
/// height): sizes bottom-up (each node's min/preferred/flexible from its elements, children before parents, since a
/// stack sums its children), then positions top-down (a node's rectangle from its parent's, then its fit-to-content
/// rule, then its stack placing the children, since a child needs its parent's final rectangle).
/// A full pass does all of it. An incremental pass measures only the nodes marked since (and their ancestors, as far
/// as sizes change), runs controllers only where sizes or the node's own size changed, and otherwise only moves
/// rectangles along: a row that grows re-measures that row and moves its siblings, not every text in the list.</summary>
internal static class UiLayout
{
    // Per axis a, in UiNode.LayoutFlags: Dirty << a (own inputs changed), Below << a (a dirty node below), Run << a
    // (controllers must place again: sizes of the node or of a child changed).
    public const int DirtyX = 1, DirtyY = 2, DirtyBoth = 3;
    public const int BelowShift = 2;
    private const int RunShift = 4;

    public static void Run(UiLayer layer, bool full)
    {
        var root = layer.Root;
        var canvas = new UiRect(0, 0, layer.CanvasWidth, layer.CanvasHeight);
        full |= root.RectField != canvas;
        root.RectField = canvas;
        for (int axis = 0; axis < 2; axis++)
        {
            CalcSizes(root, axis, full);
            SetPositions(root, axis, full, parentResized: false);
        }
    }

    /// <summary>Rectangles only: offsets are unchanged, something moved.</summary>
    public static void Rects(UiLayer layer)
    {
        var root = layer.Root;
        root.RectField = new UiRect(0, 0, layer.CanvasWidth, layer.CanvasHeight);
        foreach (var c in root.ChildList) RectsOf(c);
    }

    private static void RectsOf(UiNode n)
    {
        if (n.Destroyed || !n.ActiveSelf) return;
        AxisRect(n, 0);
        AxisRect(n, 1);
        foreach (var c in n.ChildList) RectsOf(c);
    }

    /// <summary>True when the node's sizes on this axis changed.</summary>
    private static bool CalcSizes(UiNode n, int axis, bool full)
    {
        int dirty = 1 << axis, below = dirty << BelowShift;
        if (!full && (n.LayoutFlags & (dirty | below)) == 0) return false;
        bool kids = false;
        var children = n.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.Destroyed && c.ActiveSelf) kids |= CalcSizes(c, axis, full);
        }
        if (kids) n.LayoutFlags |= (byte)(dirty << RunShift);
        if (!full && !kids && (n.LayoutFlags & dirty) == 0) return false;
        float min = 0, pref = 0, flex = 0;
        int pMin = int.MinValue, pPref = int.MinValue, pFlex = int.MinValue;
        var els = n.ElementList;
        for (int i = 0; i < els.Count; i++)
        {
            if (els[i] is not ILayoutSource s || !els[i].Enabled || els[i].Destroyed) continue;
            s.CalcLayoutInput(axis);
            int prio = s.LayoutPriority;
            Take(s.GetMin(axis), prio, ref min, ref pMin);
            Take(s.GetPreferred(axis), prio, ref pref, ref pPref);
            Take(s.GetFlexible(axis), prio, ref flex, ref pFlex);
        }
        pref = MathF.Max(min, pref);
        bool changed;
        if (axis == 0)
        {
            changed = n.MinX != min || n.PrefX != pref || n.FlexX != flex;
            n.MinX = min; n.PrefX = pref; n.FlexX = flex;
        }
        else
        {
            changed = n.MinY != min || n.PrefY != pref || n.FlexY != flex;
            n.MinY = min; n.PrefY = pref; n.FlexY = flex;
        }
        // Its own fit-to-content rule reads these sizes.
        if (changed) n.LayoutFlags |= (byte)(dirty << RunShift);
        return changed;
    }

    // Highest priority with an opinion wins; equal priorities take the largest.
    private static void Take(float v, int prio, ref float value, ref int best)
    {
        if (v < 0) return;
        if (prio > best) { value = v; best = prio; }
        else if (prio == best && v > value) value = v;
    }

    private static void SetPositions(UiNode n, int axis, bool full, bool parentResized)
    {
        int dirty = 1 << axis, below = dirty << BelowShift, run = dirty << RunShift;
        var before = n.RectField;
        bool place = full || (n.LayoutFlags & (dirty | run)) != 0;
        if (!n.IsRoot) AxisRect(n, axis);
        var els = n.ElementList;
        if (place || parentResized)
        {
            bool moved = false;
            for (int i = 0; i < els.Count; i++)
                if (els[i] is ILayoutController { IsSelfController: true } c && els[i].Enabled && !els[i].Destroyed && !n.IsRoot)
                {
                    c.SetLayout(axis);
                    moved = true;
                }
            if (moved) AxisRect(n, axis);
        }
        var after = n.RectField;
        bool resized = axis == 0 ? after.Width != before.Width : after.Height != before.Height;
        bool shifted = resized || (axis == 0 ? after.X != before.X : after.Y != before.Y);
        // Wrapped text is as tall as its width lets it be: a new width is measured again on the other axis.
        if (axis == 0 && resized && !full) n.MarkLayout(DirtyY);
        place |= resized;
        if (place)
            for (int i = 0; i < els.Count; i++)
                if (els[i] is ILayoutController { IsSelfController: false } c && els[i].Enabled && !els[i].Destroyed)
                    c.SetLayout(axis);
        n.LayoutFlags &= (byte)~(dirty | below | run);
        var kids = n.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (k.Destroyed || !k.ActiveSelf) continue;
            if (full || place || shifted || (k.LayoutFlags & (dirty | below | run)) != 0) SetPositions(k, axis, full, resized);
        }
    }

    /// <summary>One axis of a node's rectangle from its parent's: anchors span a part of the parent, offsets widen it.</summary>
    private static void AxisRect(UiNode n, int axis)
    {
        var p = n.Parent!.RectField;
        var r = n.RectField;
        if (axis == 0)
        {
            float x0 = p.X + n.AnchorMin.X * p.Width + n.OffsetMin.X;
            float x1 = p.X + n.AnchorMax.X * p.Width + n.OffsetMax.X;
            n.RectField = new UiRect(x0, r.Y, x1 - x0, r.Height);
        }
        else
        {
            float y0 = p.Y + n.AnchorMin.Y * p.Height + n.OffsetMin.Y;
            float y1 = p.Y + n.AnchorMax.Y * p.Height + n.OffsetMax.Y;
            n.RectField = new UiRect(r.X, y0, r.Width, y1 - y0);
        }
    }
}
