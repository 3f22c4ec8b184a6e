namespace Troveline.Platform.Render;

/// <summary>The screenshot could not be written; the message names the file and the reason.</summary>
public sealed class WindowScreenshotException(string message, Exception? inner = null) : IOException(message, inner);
