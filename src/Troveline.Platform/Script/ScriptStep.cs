using Troveline.Platform.Input;

namespace Troveline.Platform.Script;

/// <summary>One parsed line of a script. Only the fields of its <see cref="Kind"/> are set.</summary>
public sealed record ScriptStep
{
    public required ScriptStepKind Kind { get; init; }

    /// <summary>1-based line in the script file.</summary>
    public required int Line { get; init; }

    /// <summary>The line as written (trimmed): what the run prints.</summary>
    public required string Source { get; init; }

    /// <summary>tap, type, expect, expect-not.</summary>
    public ScriptText? Text { get; init; }

    /// <summary>tap #path: the node's path of names from the canvas; screenshot: the file.</summary>
    public string? Path { get; init; }

    /// <summary>tap @X%,Y%: the point as fractions of the window's width and height from its top-left corner.</summary>
    public System.Numerics.Vector2 Point { get; init; }

    public Key Key { get; init; }
    public KeyModifiers Modifiers { get; init; }

    /// <summary>wait: seconds; expect/expect-not: how long to wait, or null for the run's default.</summary>
    public double? Seconds { get; init; }

    public int Frames { get; init; }

    /// <summary>walk: metres east and north (negative goes west and south).</summary>
    public double East { get; init; }
    public double North { get; init; }
}
