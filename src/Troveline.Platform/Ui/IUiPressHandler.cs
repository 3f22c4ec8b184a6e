namespace Troveline.Platform.Ui;

/// <summary>An element that takes presses and taps (tap targets, input fields, listeners).</summary>
internal interface IUiPressHandler
{
    /// <summary>False while not interactable: the search for a handler then continues at the parent.</summary>
    bool AcceptsPress { get; }
    void OnPress(UiPointerData p);

    /// <summary>The press ended: released, cancelled, or turned into a drag.</summary>
    void OnRelease(UiPointerData p);

    /// <summary>Press and release on this handler without a drag.</summary>
    void OnTap(UiPointerData p);

    /// <summary>A mouse with no button held entered (true) or left (false).</summary>
    void OnHover(bool inside);
}
