namespace Troveline.Platform.Ui;

/// <summary>A button: a tap on the node (or anything under it that receives taps) calls <see cref="OnClick"/>
/// while interactable. Handlers run on the frame thread during input dispatch; a handler that throws is logged.</summary>
public sealed class UiTapTarget : UiSelectable
{
    /// <summary>Called on each tap, in the order added.</summary>
    public event Action? OnClick;

    /// <summary>Tab and Shift+Tab stop here (buttons do; rows and backgrounds don't), and Enter or Space press it then.</summary>
    public bool TabStop { get; set; }

    /// <summary>Taps seen (interactable ones), for diagnostics.</summary>
    public int TapCount { get; private set; }

    /// <summary>Acts as a tap would (when interactable and live).</summary>
    public void Click()
    {
        if (!Interactable || !IsLive) return;
        TapCount++;
        OnClick?.Invoke();
    }

    protected override void OnTapped(UiPointerData p) => Click();
}
