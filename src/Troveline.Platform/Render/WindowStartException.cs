namespace Troveline.Platform.Render;

/// <summary>The window could not start. The message is one line for a person: what is missing and the
/// package or option that fixes it.</summary>
public sealed class WindowStartException : Exception
{
    public WindowStartException(string message) : base(message) { }
    public WindowStartException(string message, Exception inner) : base(message, inner) { }
}
