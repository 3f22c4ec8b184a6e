namespace Troveline.Platform.Script;

/// <summary>What one line of a script does.</summary>
public enum ScriptStepKind
{
    /// <summary><c>tap "visible text"</c></summary>
    TapText,
    /// <summary><c>tap #node/path</c></summary>
    TapPath,
    /// <summary><c>tap @X%,Y%</c>: a point of the window, from its top-left corner (what a camera view shows there)</summary>
    TapPoint,
    /// <summary><c>type "text"</c></summary>
    Type,
    /// <summary><c>key [ctrl+][shift+][alt+]NAME</c></summary>
    Key,
    /// <summary><c>wait SECONDS</c></summary>
    Wait,
    /// <summary><c>frames N</c></summary>
    Frames,
    /// <summary><c>walk EAST NORTH</c></summary>
    Walk,
    /// <summary><c>expect "visible text" [SECONDS]</c></summary>
    Expect,
    /// <summary><c>expect-not "visible text" [SECONDS]</c></summary>
    ExpectNot,
    /// <summary><c>locate "visible text"</c>: prints where it is, for a driver outside the window</summary>
    Locate,
    /// <summary><c>screenshot FILE.png</c></summary>
    Screenshot,
    /// <summary><c>quit</c></summary>
    Quit,
}
