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

    internal bool FocusedOnce { get; set; }

    protected internal override void OnAttached() => Layer.AddScope(this);

    protected internal override void OnDestroyed() => Layer.RemoveScope(this);
}
