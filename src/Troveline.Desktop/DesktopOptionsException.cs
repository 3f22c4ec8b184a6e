namespace Troveline.Desktop;

/// <summary>A command line the program cannot use; the message says which option and what it expects.</summary>
public sealed class DesktopOptionsException(string message) : Exception(message);
