namespace Troveline.Platform.Input;

/// <summary>Typed text (UTF-16, possibly several characters or a surrogate pair), already composed by the OS.</summary>
public readonly record struct TextInputEvent(string Text);
