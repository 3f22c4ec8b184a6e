using System.Numerics;
using Troveline.Platform.Render;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Tests.Ui;

/// <summary>Small helpers shared by the UI tests: a headless host at 1080 px wide (one pixel per unit) and nodes
/// placed by corners.</summary>
internal static class UiFixture
{
    /// <summary>1080 x 1920 pixels: a canvas of 1080 x 1920 units.</summary>
    public static HeadlessHost Host(int w = 1080, int h = 1920) => new(pixelWidth: w, pixelHeight: h);

    /// <summary>A node with both anchors at the parent's lower-left corner, covering (x, y, w, h) of it.</summary>
    public static UiNode Box(UiNode parent, string name, float x, float y, float w, float h)
    {
        var n = parent.CreateChild(name);
        n.AnchorMin = Vector2.Zero;
        n.AnchorMax = Vector2.Zero;
        n.Pivot = Vector2.Zero;
        n.SizeDelta = new Vector2(w, h);
        n.AnchoredPosition = new Vector2(x, y);
        return n;
    }

    public static UiNode Fill(UiNode n)
    {
        n.AnchorMin = Vector2.Zero;
        n.AnchorMax = Vector2.One;
        n.OffsetMin = Vector2.Zero;
        n.OffsetMax = Vector2.Zero;
        return n;
    }

    /// <summary>A white rounded square (radius r px) with a border of r on every side, like the toolkit's panels.</summary>
    public static UiSprite Rounded(int size = 64, int radius = 24)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float cx = x + 0.5f, cy = y + 0.5f;
            float dx = MathF.Max(MathF.Max(radius - cx, 0), cx - (size - radius));
            float dy = MathF.Max(MathF.Max(radius - cy, 0), cy - (size - radius));
            float cov = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0, 1);
            int i = (y * size + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)(cov * 255);
        }
        return UiSprite.Create(UiTexture.FromRgba(size, size, px, "rounded"), UiInsets.All(radius));
    }

    public static UiText Label(UiNode parent, string text, float size = 40, string name = "label")
    {
        var n = parent.CreateChild(name);
        var t = n.Add<UiText>();
        t.Text = text;
        t.Size = size;
        t.Color = new UiColor(0.11f, 0.11f, 0.1f);
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A column hung from the top of <paramref name="parent"/>, as wide as it and as tall as its children,
    /// as a scroll view's content is.</summary>
    public static UiVStack Column(UiNode parent, float spacing, float padding = 0, string name = "content")
    {
        var content = parent.CreateChild(name);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var stack = content.Add<UiVStack>();
        stack.Spacing = spacing;
        if (padding > 0) stack.Padding = UiInsets.All(padding);
        stack.ForceExpandHeight = false;
        content.Add<UiFitContent>().VerticalFit = UiFitMode.PreferredSize;
        return stack;
    }

    /// <summary>Makes <paramref name="area"/> a scroll view over a masked viewport; returns its content column.</summary>
    public static UiNode Scroll(UiNode area, float spacing, float padding = 0)
    {
        var viewport = Fill(area.CreateChild("viewport"));
        viewport.Add<UiMask>();
        var content = Column(viewport, spacing, padding).Node;
        var scroll = area.Add<UiScrollView>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        return content;
    }
}
