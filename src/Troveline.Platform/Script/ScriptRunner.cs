using System.Globalization;
using System.Numerics;
using Troveline.Platform.Input;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Script;

/// <summary>Runs a <see cref="StepScript"/> against an engine's UI, one step at a time across frames, printing each step
/// as it starts. Taps and keys go in as a press one frame and a release the next, through the same input path as
/// the window's events; <c>tap</c>, <c>expect</c> and <c>expect-not</c> wait (in app time) for the screen to get
/// there. The first failing step ends the run with what the screen shows.</summary>
/// <remarks>Call <see cref="Tick"/> once per frame on the frame thread, before the app's own frame code (between
/// frames, or from a component updated first), as real input arrives. The hosts' adapters are
/// <see cref="ScriptWindowLayer"/> and <see cref="HeadlessScript"/>.</remarks>
public sealed class ScriptRunner
{
    private readonly StepScript _script;
    private readonly Engine _engine;
    private readonly IScriptScreenshots _screenshots;
    private readonly ScriptOptions _options;
    private UiLayer? _ui;
    private Exception? _knownHandlerError;
    private int _index;
    private bool _begun;
    private int _phase;
    private int _framesInStep;
    private double _stepStart;
    private double _runStart = double.NaN;
    private Vector2 _pressAt;
    private ScriptScreenshot? _shot;

    public ScriptRunner(StepScript script, Engine engine, IScriptScreenshots screenshots, ScriptOptions? options = null)
    {
        _script = script ?? throw new ArgumentNullException(nameof(script));
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _screenshots = screenshots ?? throw new ArgumentNullException(nameof(screenshots));
        _options = options ?? new ScriptOptions();
    }

    public StepScript Script => _script;
    public ScriptStatus Status { get; private set; }
    public bool Running => Status == ScriptStatus.Running;

    /// <summary>Why the run failed (the step's line, what went wrong, what the screen showed); null otherwise.</summary>
    public string? Failure { get; private set; }

    /// <summary>0 when the script passed; 1 when it failed or has not finished.</summary>
    public int ExitCode => Status == ScriptStatus.Passed ? 0 : 1;

    /// <summary>The step running now, or null once the run has ended.</summary>
    public ScriptStep? Current => Running && _index < _script.Steps.Count ? _script.Steps[_index] : null;

    /// <summary>Advances the current step by one frame.</summary>
    public void Tick()
    {
        if (!Running) return;
        double now = _engine.Clock.Now;
        if (double.IsNaN(_runStart))
        {
            _runStart = now;
            _ui = UiLayer.Of(_engine);
            _knownHandlerError = _ui.LastHandlerError;
        }
        var ui = _ui!;
        if (ui.LastHandlerError is { } error && !ReferenceEquals(error, _knownHandlerError))
        {
            _knownHandlerError = error;
            Fail("a UI handler failed: " + error.Message);
            return;
        }
        if (_index >= _script.Steps.Count)
        {
            Pass(now);
            return;
        }
        var step = _script.Steps[_index];
        if (!_begun)
        {
            _begun = true;
            _phase = 0;
            _framesInStep = 0;
            _stepStart = now;
            Print($"line {step.Line}: {step.Source}");
        }
        bool done;
        try
        {
            done = Advance(step, ui, now - _stepStart);
        }
        catch (StepFailed e)
        {
            Fail(e.Message, e.ShowScreen);
            return;
        }
        _framesInStep++;
        if (!done || !Running) return;
        _index++;
        _begun = false;
        if (step.Kind == ScriptStepKind.Quit || _index >= _script.Steps.Count) Pass(now);
    }

    /// <summary>Ends the run as failed (a host error, the window closed); prints why and what the screen shows.</summary>
    public void Fail(string why) => Fail(why, true);

    private void Fail(string why, bool showScreen)
    {
        if (!Running) return;
        Status = ScriptStatus.Failed;
        var where = _index < _script.Steps.Count ? $" at {_script.Name}:{_script.Steps[_index].Line} ({_script.Steps[_index].Source})" : "";
        var text = $"FAILED{where}: {why}";
        if (showScreen) text += "\n" + Screen();
        Failure = text;
        Print(text);
    }

    private void Pass(double now)
    {
        Status = ScriptStatus.Passed;
        Print($"passed: {_index} steps in {(now - _runStart).ToString("0.0", CultureInfo.InvariantCulture)} s");
    }

    // One frame of a step; true when it has finished.
    private bool Advance(ScriptStep step, UiLayer ui, double elapsed)
    {
        switch (step.Kind)
        {
            case ScriptStepKind.TapText or ScriptStepKind.TapPath or ScriptStepKind.TapPoint:
                if (_phase == 0)
                {
                    Vector2? target;
                    if (step.Kind == ScriptStepKind.TapPoint)
                        target = new Vector2(step.Point.X * ui.CanvasWidth, (1 - step.Point.Y) * ui.CanvasHeight);
                    else
                    {
                        var node = step.Kind == ScriptStepKind.TapText ? FindTextNode(ui, step.Text!, reachable: true) : FindPathNode(ui, step.Path!);
                        // Like a person, scroll what is cut off by a list into view first; the tap lands a frame later.
                        if (node != null && ScrollIntoView(ui, node)) return false;
                        target = node == null ? null : TapPoint(ui, node);
                    }
                    if (target == null)
                    {
                        double limit = _options.WaitSeconds;
                        if (elapsed >= limit)
                            throw new StepFailed(step.Kind == ScriptStepKind.TapText
                                ? $"no visible text {step.Text} to tap within {Secs(limit)} s"
                                : $"no visible node '{step.Path}' to tap within {Secs(limit)} s");
                        return false;
                    }
                    _pressAt = ui.CanvasToPixel(target.Value);
                    _engine.Pointer(new PointerEvent(PointerPhase.Down, _pressAt.X, _pressAt.Y));
                    _phase = 1;
                    return false;
                }
                return Release(() => _engine.Pointer(new PointerEvent(PointerPhase.Up, _pressAt.X, _pressAt.Y)));

            case ScriptStepKind.Type:
                if (_phase == 0)
                {
                    if (ui.Focused == null) throw new StepFailed("nothing takes typed text: no input field has focus (tap one first)");
                    _engine.Text(new TextInputEvent(step.Text!.Literal));
                    _phase = 1;
                    return false;
                }
                return true;

            case ScriptStepKind.Key:
                if (_phase == 0)
                {
                    _engine.Key(new KeyEvent(step.Key, step.Modifiers, Down: true));
                    _phase = 1;
                    return false;
                }
                return Release(() => _engine.Key(new KeyEvent(step.Key, step.Modifiers, Down: false)));

            case ScriptStepKind.Wait:
                return elapsed >= step.Seconds!.Value;

            case ScriptStepKind.Frames:
                return _framesInStep >= step.Frames;

            case ScriptStepKind.Walk:
                if (_phase == 0)
                {
                    var walker = _options.Walker ?? throw new StepFailed("there is no simulated device to walk", false);
                    try
                    {
                        walker.StartWalk(step.East, step.North);
                    }
                    catch (InvalidOperationException e)
                    {
                        throw new StepFailed("cannot walk: " + e.Message, false);
                    }
                    _phase = 1;
                }
                return _options.Walker!.Arrived;

            case ScriptStepKind.Expect or ScriptStepKind.ExpectNot:
                bool want = step.Kind == ScriptStepKind.Expect;
                if ((FindText(ui, step.Text!) != null) == want) return true;
                double wait = step.Seconds ?? _options.WaitSeconds;
                if (elapsed >= wait)
                    throw new StepFailed(want ? $"{step.Text} did not show within {Secs(wait)} s" : $"{step.Text} was still on screen after {Secs(wait)} s");
                return false;

            case ScriptStepKind.Locate:
                {
                    var at = FindText(ui, step.Text!);
                    if (at == null)
                    {
                        if (elapsed >= _options.WaitSeconds)
                            throw new StepFailed($"no visible text {step.Text} to locate within {Secs(_options.WaitSeconds)} s");
                        return false;
                    }
                    var px = ui.CanvasToPixel(at.Value);
                    Print(FormattableString.Invariant($"{step.Text} at {MathF.Round(px.X)} {MathF.Round(px.Y)}"));
                    return true;
                }

            case ScriptStepKind.Screenshot:
                if (_phase == 0)
                {
                    _shot = new ScriptScreenshot(ShotPath(step.Path!));
                    _phase = 1;
                    _screenshots.Request(_shot);
                }
                if (_shot!.Error != null) throw new StepFailed(_shot.Error, false);
                if (_shot.Done)
                {
                    Print("wrote " + _shot.Path);
                    return true;
                }
                if (elapsed >= _options.ScreenshotSeconds)
                    throw new StepFailed($"no frame was drawn for the screenshot within {Secs(_options.ScreenshotSeconds)} s (is the window minimised?)", false);
                return false;

            case ScriptStepKind.Quit:
                return true;

            default:
                throw new StepFailed($"the step {step.Kind} is not supported by this runner", false);
        }
    }

    // The frame after the press releases; the frame after that the step ends, so the effect has landed.
    private bool Release(Action release)
    {
        if (_phase == 1)
        {
            release();
            _phase = 2;
            return false;
        }
        return true;
    }

    /// <summary>Centre (canvas units) of the topmost visible text the pattern fits, or null.</summary>
    private static Vector2? FindText(UiLayer ui, ScriptText pattern) =>
        FindTextNode(ui, pattern) is { } node ? TextPoint(ui, node) : null;

    /// <summary>The topmost text node the pattern fits (later in draw order = on top), or null; with
    /// <paramref name="reachable"/> also one scrolled out of view.</summary>
    private static UiNode? FindTextNode(UiLayer ui, ScriptText pattern, bool reachable = false)
    {
        UiNode? found = null;
        foreach (var t in reachable ? ui.ReachableTextElements() : ui.VisibleTextElements())
            if (pattern.Matches(t.Text)) found = t.Node;
        return found;
    }

    private static UiNode? FindPathNode(UiLayer ui, string path)
    {
        var node = ui.FindByPath(path);
        if (node == null || node.Destroyed || !node.ActiveInHierarchy) return null;
        ui.UpdateLayout();
        return node;
    }

    private static Vector2 TextPoint(UiLayer ui, UiNode node)
    {
        var r = ui.VisibleRect(node);
        return r.IsEmpty ? node.Rect.Center : r.Center;
    }

    private static Vector2? TapPoint(UiLayer ui, UiNode node)
    {
        if (node.Get<UiText>() != null) return TextPoint(ui, node);
        var r = ui.VisibleRect(node);
        return r.IsEmpty ? null : r.Center;
    }

    /// <summary>Scrolls every scroll view above the node that cuts part of it off; true when anything moved.</summary>
    private static bool ScrollIntoView(UiLayer ui, UiNode node)
    {
        ui.UpdateLayout();
        bool moved = false;
        for (var p = node.Parent; p != null; p = p.Parent)
        {
            if (p.Get<UiScrollView>() is not { } scroll || scroll.Content == null) continue;
            var before = scroll.Content.AnchoredPosition;
            scroll.ScrollTo(node);
            moved |= scroll.Content.AnchoredPosition != before;
        }
        return moved;
    }

    private string ShotPath(string file)
    {
        try
        {
            var full = Path.GetFullPath(file, _options.ScreenshotDirectory ?? Directory.GetCurrentDirectory());
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StepFailed($"cannot write the screenshot {file}: {e.Message}", false);
        }
    }

    /// <summary>What the screen shows: the visible texts in draw order, one a line.</summary>
    public string Screen()
    {
        var ui = _ui ?? UiLayer.Of(_engine);
        var texts = ui.VisibleTexts();
        if (texts.Count == 0) return "on screen: no text";
        return "on screen:\n" + string.Join("\n", texts.Select(t => "  " + t.ReplaceLineEndings(" / ")));
    }

    private void Print(string line)
    {
        _options.Output.WriteLine("script: " + line);
        _options.Output.Flush();
    }

    private static string Secs(double s) => s.ToString("0.##", CultureInfo.InvariantCulture);

    private sealed class StepFailed(string message, bool showScreen = true) : Exception(message)
    {
        public bool ShowScreen { get; } = showScreen;
    }
}
