namespace Troveline.Platform.Ui;

/// <summary>Marks a node as a place the keyboard works in: while it is the newest live scope (a modal over its
/// screen), Tab and Shift+Tab cycle only through its fields and tab-stop buttons, and Enter presses its
/// <see cref="DefaultButton"/>. Without any scope the whole canvas is one.</summary>
public sealed class UiFocusScope : UiElement
{
    /// <summary>What Enter presses when no multi-line field or focused button takes it; null for nothing.</summary>
    public UiTapTarget? DefaultButton { get; set; }

    /// <summary>Give the first field focus as soon as the scope is live (a modal's first field).</summary>
    public bool FocusFirstField { get; set; }

    /// <summary>Text typed while no field has focus (a list's type-to-jump); returns true when it used it.</summary>
    public Func<string, bool>? OnText { get; set; }

    /// <summary>A key press nothing in the scope used (Escape that closes it); returns true when it used it, and the
    /// press is then consumed.</summary>
    public Func<Input.KeyEvent, bool>? OnKey { get; set; }

    internal bool FocusedOnce { get; set; }

    /// <summary>The first field takes focus again at the next frame (after the scope's content was rebuilt).</summary>
    public void FocusFirstFieldAgain()
    {
        FocusFirstField = true;
        FocusedOnce = false;
    }

    protected internal override void OnAttached() => Layer.AddScope(this);

    protected internal override void OnDestroyed() => Layer.RemoveScope(this);
}
