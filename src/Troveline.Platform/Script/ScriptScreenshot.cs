namespace Troveline.Platform.Script;

/// <summary>One screenshot a script asked for; the host completes it once a whole frame is written.</summary>
public sealed class ScriptScreenshot(string path)
{
    /// <summary>Full path of the PNG to write; its folder exists.</summary>
    public string Path { get; } = path;

    public bool Done { get; private set; }
    public string? Error { get; private set; }

    public void Complete() => Done = true;

    public void Fail(string error)
    {
        Error = error;
        Done = true;
    }
}
