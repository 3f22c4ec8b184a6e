using System.Numerics;

namespace Troveline.Platform.Ui;

/// <summary>The full text of a line cut short with an ellipsis, shown near the mouse after it rests on the line for
/// <see cref="DelaySeconds"/>, and gone when the mouse moves off it or a button is pressed.</summary>
internal sealed class UiTooltip
{
    public const double DelaySeconds = 0.5;
    private const float MaxWidth = 760, Pad = 20, Gap = 36;
    private static readonly UiColor Back = new(0.12f, 0.12f, 0.12f, 0.94f);

    private readonly UiLayer _layer;
    private UiText? _over;
    private double _since;
    private UiNode? _node;
    private UiText? _label;

    public UiTooltip(UiLayer layer) => _layer = layer;

    /// <summary>The text shown now, or null.</summary>
    public string? Shown => _node is { ActiveSelf: true } ? _label?.Text : null;

    /// <summary>The mouse moved (no button held) to this canvas point.</summary>
    public void MouseAt(Vector2 p)
    {
        UiText? over = null;
        foreach (var t in _layer.VisibleTextElements())
            if (t.Ellipsis && t.Truncated && _layer.VisibleRect(t.Node).Contains(p)) over = t;
        if (ReferenceEquals(over, _over)) return;
        _over = over;
        _since = _layer.Time;
        Hide();
    }

    public void Hide()
    {
        if (_node != null) _node.ActiveSelf = false;
    }

    /// <summary>A press, a key or the window's edge: nothing is hovered any more.</summary>
    public void Reset()
    {
        _over = null;
        Hide();
    }

    /// <summary>Per frame: shows the tip once the mouse has rested long enough.</summary>
    public void Tick(Vector2 mouse)
    {
        if (_over == null || _node is { ActiveSelf: true }) return;
        if (!_over.IsLive || !_over.Truncated) { _over = null; return; }
        if (_layer.Time - _since < DelaySeconds) return;
        Show(_over, mouse);
    }

    private void Show(UiText over, Vector2 mouse)
    {
        if (_node == null || _node.Destroyed)
        {
            _node = _layer.CreateNode("tooltip");
            _node.AnchorMin = _node.AnchorMax = _node.Pivot = Vector2.Zero;
            var back = _node.Add<UiImage>();
            back.Color = Back;
            back.RaycastTarget = false;
            var text = _layer.CreateNode("text", _node);
            text.AnchorMin = Vector2.Zero;
            text.AnchorMax = Vector2.One;
            text.OffsetMin = new Vector2(Pad, Pad);
            text.OffsetMax = new Vector2(-Pad, -Pad);
            _label = text.Add<UiText>();
            _label.Color = UiColor.White;
            _label.RaycastTarget = false;
            _label.HorizontalOverflow = UiHorizontalOverflow.Wrap;
        }
        var label = _label!;
        label.Font = over.Font;
        label.Size = Math.Max(28, over.Size * 0.85f);
        label.Text = over.Text;
        _node.SetAsLastSibling();
        _node.ActiveSelf = true;
        float w = Math.Min(MaxWidth, label.PreferredWidth + 2 * Pad + 2);
        label.Node.Parent!.SizeDelta = new Vector2(w, 0);
        _layer.UpdateLayout();
        float h = label.PreferredHeight + 2 * Pad;
        // Above the pointer, kept on the canvas; below it when there is no room above.
        float x = Math.Clamp(mouse.X - w / 2, 8, Math.Max(8, _layer.CanvasWidth - w - 8));
        float y = mouse.Y + Gap + h <= _layer.CanvasHeight ? mouse.Y + Gap : Math.Max(0, mouse.Y - Gap - h);
        _node.SizeDelta = new Vector2(w, h);
        _node.AnchoredPosition = new Vector2(x, y);
    }
}
