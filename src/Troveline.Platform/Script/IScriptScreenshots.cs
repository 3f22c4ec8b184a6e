namespace Troveline.Platform.Script;

/// <summary>How a host writes a frame to a PNG for the <c>screenshot</c> step.</summary>
public interface IScriptScreenshots
{
    /// <summary>Writes the next complete frame (or the current one) to <see cref="ScriptScreenshot.Path"/> and
    /// completes the request, now or at the end of a later frame.</summary>
    void Request(ScriptScreenshot shot);
}
