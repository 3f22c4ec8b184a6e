namespace Troveline.Platform.Script;

/// <summary>A script that cannot run: the file is missing, or a line is wrong (the message names the file and the
/// line). Raised before any step runs.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string message, int line = 0, Exception? inner = null) : base(message, inner) => Line = line;

    /// <summary>1-based line the problem is on; 0 when it is not about one line.</summary>
    public int Line { get; }
}
