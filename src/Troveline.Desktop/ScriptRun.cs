using Troveline.Platform;
using Troveline.Platform.Device;
using Troveline.Platform.Script;
using Troveline.Platform.Sensors;
using Troveline.Platform.Sim;

namespace Troveline.Desktop;

/// <summary><c>--script FILE</c>: runs a script of steps in the real window and makes its outcome the program's exit
/// status. <c>--script-shots DIR</c> is where its relative screenshot files go (default: the current folder).</summary>
public sealed class ScriptRun
{
    public const string Usage = """
        script options:
          --script FILE       run the steps in FILE in the window, then exit (0 when every step passed)
          --script-shots DIR  where the script's screenshots go (default: the current folder)
        """;

    private readonly StepScript _script;
    private readonly ScriptOptions _options;
    private ScriptWindowLayer? _layer;

    private ScriptRun(StepScript script, ScriptOptions options)
    {
        _script = script;
        _options = options;
    }

    public ScriptRunner Runner => (_layer ?? throw new InvalidOperationException("The script runs once attached to the engine; call Attach first.")).Runner;

    /// <summary>Takes the script options out of <paramref name="args"/> and, when a script is given, loads it into
    /// <paramref name="run"/>; returns the other arguments in order. Call before the window opens, so a bad script is
    /// reported before anything starts.</summary>
    /// <exception cref="DesktopOptionsException">A script option lacks its value, or the script cannot be read or
    /// parsed (the one-line message names the file and line); nothing has run.</exception>
    public static string[] Prepare(string[] args, out ScriptRun? run)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? file = null, shots = null;
        var reader = new OptionReader(args);
        while (reader.MoveNext())
        {
            // An empty next argument (an unset shell variable) counts as no value.
            string Value() => reader.Value(
                static n => new DesktopOptionsException(n == "--script" ? "--script needs a file of steps" : "--script-shots needs a folder"),
                static next => next.Length != 0);
            switch (reader.Name)
            {
                case "--script": file = Value(); break;
                case "--script-shots": shots = Value(); break;
                default: reader.Keep(); break;
            }
        }
        run = null;
        if (file == null)
        {
            if (shots != null) throw new DesktopOptionsException("--script-shots only places the screenshots of --script FILE; add --script");
            return [.. reader.Rest];
        }
        StepScript script;
        try
        {
            script = StepScript.Load(file);
        }
        catch (ScriptException e)
        {
            throw new DesktopOptionsException(e.Message);
        }
        var options = new ScriptOptions
        {
            Walker = new SimDeviceWalker(() => SensorDevices.Default as SimDevice),
            ScreenshotDirectory = shots == null ? null : Path.GetFullPath(shots),
        };
        run = new ScriptRun(script, options);
        return [.. reader.Rest];
    }

    /// <summary>Attaches the runner to <paramref name="engine"/>. Call before the app boots (its input must reach the
    /// app ahead of the app's own frame code), after the window is attached.</summary>
    public void Attach(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _layer = ScriptWindowLayer.Attach(engine, _script, _options);
    }

    /// <summary>After the window's loop has ended: 0 when every step passed; 1 when a step failed or the window was
    /// closed before the script ended.</summary>
    public int Finish()
    {
        if (Runner.Running) Runner.Fail("the window closed before the script ended");
        return Runner.ExitCode;
    }
}
