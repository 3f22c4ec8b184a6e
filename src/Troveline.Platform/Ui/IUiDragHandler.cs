namespace Troveline.Platform.Ui;

/// <summary>An element that follows drags (scroll views, listeners).</summary>
internal interface IUiDragHandler
{
    bool AcceptsDrag { get; }

    /// <summary>A press landed at or under it (before any drag): stop momentum, for instance.</summary>
    void OnPointerDown(UiPointerData p);
    void OnBeginDrag(UiPointerData p);
    void OnDrag(UiPointerData p);
    void OnEndDrag(UiPointerData p);
}
