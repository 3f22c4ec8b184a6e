namespace Troveline.Platform.Script;

/// <summary>How a script runs.</summary>
public sealed record ScriptOptions
{
    /// <summary>Where each step is printed as it starts, and the outcome (stdout by default).</summary>
    public TextWriter Output { get; init; } = Console.Out;

    /// <summary>What <c>walk</c> moves; without one a walk fails.</summary>
    public IScriptWalker? Walker { get; init; }

    /// <summary>App seconds that <c>expect</c>, <c>expect-not</c> and <c>tap</c> wait for the screen when the step
    /// names no time (server replies arrive asynchronously).</summary>
    public double WaitSeconds { get; init; } = 5;

    /// <summary>Folder that relative screenshot files go to; null: the current directory.</summary>
    public string? ScreenshotDirectory { get; init; }

    /// <summary>Seconds a screenshot may wait for a drawn frame before the step fails (a minimised window draws none).</summary>
    public double ScreenshotSeconds { get; init; } = 10;
}
