using System.Numerics;

namespace Troveline.Platform.Ui;

/// <summary>A horizontal slider on its node: a press anywhere along it sets <see cref="Value"/> (0 at the left, 1 at
/// the right) and a drag follows the pointer; <see cref="Fill"/> is stretched from the left to the value and
/// <see cref="Knob"/> sits at it. User changes raise <see cref="OnValueChanged"/> (while dragging, and at the end with
/// <see cref="OnCommit"/>); code that sets <see cref="Value"/> raises nothing. Tab stops on it; then Left and Right
/// move it by <see cref="KeyStep"/>.</summary>
public sealed class UiSlider : UiSelectable, IUiDragHandler
{
    /// <summary>How far one press of Left or Right moves the value.</summary>
    public float KeyStep { get; set; } = 0.05f;

    private float _value;
    private bool _dragging;

    public UiNode? Fill { get; set; }
    public UiNode? Knob { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            _value = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
            Place();
        }
    }

    /// <summary>True while the pointer holds the slider (a player then leaves the value to the user).</summary>
    public bool IsDragging => _dragging;

    public event Action<float>? OnValueChanged;
    public event Action<float>? OnCommit;

    private void Place()
    {
        if (Fill != null) Fill.AnchorMax = new Vector2(_value, Fill.AnchorMax.Y);
        if (Knob != null) Knob.AnchorMin = Knob.AnchorMax = new Vector2(_value, 0.5f);
    }

    private void SetFromPointer(Vector2 p)
    {
        var r = Node.Rect;
        if (r.Width <= 0) return;
        Value = (p.X - r.X) / r.Width;
        var h = OnValueChanged;
        if (h != null) Layer.Guard(() => h(_value));
    }

    private void Commit()
    {
        var h = OnCommit;
        if (h != null) Layer.Guard(() => h(_value));
    }

    /// <summary>Moves the value by <paramref name="steps"/> key steps, as the user's change (Left and Right).</summary>
    public void StepBy(int steps)
    {
        if (!Interactable) return;
        Value = _value + steps * KeyStep;
        var h = OnValueChanged;
        if (h != null) Layer.Guard(() => h(_value));
        Commit();
    }

    bool IUiDragHandler.AcceptsDrag => Enabled && Interactable;
    void IUiDragHandler.OnPointerDown(UiPointerData p) { }

    void IUiDragHandler.OnBeginDrag(UiPointerData p)
    {
        _dragging = true;
        SetFromPointer(p.Position);
    }

    void IUiDragHandler.OnDrag(UiPointerData p) => SetFromPointer(p.Position);

    void IUiDragHandler.OnEndDrag(UiPointerData p)
    {
        _dragging = false;
        Commit();
    }

    protected override void OnPressed(UiPointerData p)
    {
        _dragging = true;
        SetFromPointer(p.Position);
    }

    protected override void OnReleased(UiPointerData p)
    {
        if (p.Dragging) return; // the drag's end commits
        _dragging = false;
        Commit();
    }
}
