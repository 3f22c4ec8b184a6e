namespace Troveline.Platform.Ui;

/// <summary>The two-pass layout. Per axis (horizontal first, so wrapped text knows its width before it reports a
/// height): sizes bottom-up (each node's min/preferred/flexible from its elements, children before parents, since a
/// stack sums its children), then positions top-down (a node's rectangle from its parent's, then its fit-to-content
/// rule, then its stack placing the children, since a child needs its parent's final rectangle).</summary>
internal static class UiLayout
{
    public static void Run(UiLayer layer)
    {
        var root = layer.Root;
        root.RectField = new UiRect(0, 0, layer.CanvasWidth, layer.CanvasHeight);
        for (int axis = 0; axis < 2; axis++)
        {
            CalcSizes(root, axis);
            SetPositions(root, axis);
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

    private static void CalcSizes(UiNode n, int axis)
    {
        var kids = n.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            if (!c.Destroyed && c.ActiveSelf) CalcSizes(c, axis);
        }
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
        if (axis == 0) { n.MinX = min; n.PrefX = pref; n.FlexX = flex; }
        else { n.MinY = min; n.PrefY = pref; n.FlexY = flex; }
    }

    // Highest priority with an opinion wins; equal priorities take the largest.
    private static void Take(float v, int prio, ref float value, ref int best)
    {
        if (v < 0) return;
        if (prio > best) { value = v; best = prio; }
        else if (prio == best && v > value) value = v;
    }

    private static void SetPositions(UiNode n, int axis)
    {
        if (!n.IsRoot) AxisRect(n, axis);
        var els = n.ElementList;
        bool moved = false;
        for (int i = 0; i < els.Count; i++)
            if (els[i] is ILayoutController { IsSelfController: true } c && els[i].Enabled && !els[i].Destroyed && !n.IsRoot)
            {
                c.SetLayout(axis);
                moved = true;
            }
        if (moved) AxisRect(n, axis);
        for (int i = 0; i < els.Count; i++)
            if (els[i] is ILayoutController { IsSelfController: false } c && els[i].Enabled && !els[i].Destroyed)
                c.SetLayout(axis);
        var kids = n.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (!k.Destroyed && k.ActiveSelf) SetPositions(k, axis);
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
