namespace Troveline.Platform.Ui;

/// <summary>Base of elements the user presses (tap targets, input fields): an interactable flag and a state whose
/// tint fades onto <see cref="TargetGraphic"/> over <see cref="UiTint.FadeDuration"/> seconds of unscaled time.</summary>
public abstract class UiSelectable : UiElement, IUiPressHandler, IUiTicker
{
    private bool _interactable = true;
    private bool _pressed, _hovered;
    private UiColor _fadeFrom = UiColor.White, _fadeTo = UiColor.White;
    private double _fadeStart;
    private bool _fading;
    private UiGraphic? _target;

    /// <summary>The graphic tinted by state; the node's own image (or other graphic) unless set.</summary>
    public UiGraphic? TargetGraphic
    {
        get => _target;
        set
        {
            if (ReferenceEquals(_target, value)) return;
            if (_target != null) _target.Tint = UiColor.White;
            _target = value;
            if (_target != null) _target.Tint = _fadeTo;
        }
    }

    public UiTint Colors
    {
        get => _colors;
        set
        {
            if (_colors == value) return;
            _colors = value;
            if (Node != null) ApplyState(instant: true);
        }
    }
    private UiTint _colors = UiTint.Default;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) _pressed = false;
            OnInteractableChanged();
            ApplyState(instant: false);
        }
    }

    public UiSelectState State
    {
        get
        {
            if (!_interactable) return UiSelectState.Disabled;
            if (_pressed) return UiSelectState.Pressed;
            if (IsSelected) return UiSelectState.Selected;
            if (_hovered) return UiSelectState.Highlighted;
            return UiSelectState.Normal;
        }
    }

    /// <summary>True while a pointer that pressed this is still down (and has not turned into a drag).</summary>
    public bool IsPressed => _pressed;

    protected virtual bool IsSelected => false;

    protected internal override void OnAttached()
    {
        _target ??= Node.Get<UiImage>() ?? (UiGraphic?)Node.Get<UiGraphic>();
        ApplyState(instant: true);
    }

    protected virtual void OnInteractableChanged() { }

    /// <summary>Re-reads the state and starts the fade towards its tint.</summary>
    protected void ApplyState(bool instant)
    {
        _target ??= Node.Get<UiImage>() ?? (UiGraphic?)Node.Get<UiGraphic>();
        var to = Colors.For(State);
        if (to == _fadeTo && !instant) return;
        var target = _target;
        _fadeFrom = target?.Tint ?? to;
        _fadeTo = to;
        if (instant || Colors.FadeDuration <= 0 || target == null)
        {
            _fading = false;
            if (target != null) target.Tint = to;
            return;
        }
        _fadeStart = Layer.Time;
        _fading = true;
    }

    void IUiTicker.Tick(double now, float dt)
    {
        if (!_fading) { TickSelectable(now, dt); return; }
        float t = (float)((now - _fadeStart) / Colors.FadeDuration);
        // The first frame after a press already shows part of the fade.
        if (t <= 0) t = dt / Colors.FadeDuration;
        if (_target != null) _target.Tint = UiColor.Lerp(_fadeFrom, _fadeTo, t);
        if (t >= 1) _fading = false;
        TickSelectable(now, dt);
    }

    /// <summary>Per-frame work of the derived element; allocates nothing.</summary>
    protected virtual void TickSelectable(double now, float dt) { }

    bool IUiPressHandler.AcceptsPress => _interactable;

    void IUiPressHandler.OnPress(UiPointerData p)
    {
        _pressed = true;
        ApplyState(instant: false);
        OnPressed(p);
    }

    void IUiPressHandler.OnRelease(UiPointerData p)
    {
        _pressed = false;
        ApplyState(instant: false);
        OnReleased(p);
    }

    void IUiPressHandler.OnTap(UiPointerData p) => OnTapped(p);

    void IUiPressHandler.OnHover(bool inside)
    {
        _hovered = inside;
        ApplyState(instant: false);
    }

    protected virtual void OnPressed(UiPointerData p) { }
    protected virtual void OnReleased(UiPointerData p) { }
    protected virtual void OnTapped(UiPointerData p) { }

    protected override void OnEnabledChanged()
    {
        _pressed = false;
        ApplyState(instant: true);
    }
}
