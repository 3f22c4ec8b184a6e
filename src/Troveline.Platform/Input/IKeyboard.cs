namespace Troveline.Platform.Input;

/// <summary>The on-screen keyboard. A desktop has none: the window turns OS text input on and off instead,
/// so typed characters reach the focused field only while it is "shown".</summary>
public interface IKeyboard
{
    void Show();
    void Hide();
    bool Visible { get; }
}
