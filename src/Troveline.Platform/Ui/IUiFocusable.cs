using Troveline.Platform.Input;

namespace Troveline.Platform.Ui;

/// <summary>An element that takes keys and typed text while focused (input fields).</summary>
internal interface IUiFocusable
{
    bool CanFocus { get; }
    void OnFocus();
    void OnBlur();

    /// <summary>True when the key was used.</summary>
    bool OnKey(KeyEvent e);
    bool OnText(string text);
}
