using Troveline.Platform.Render;

namespace Troveline.Platform.Script;

/// <summary>Runs a script on a <see cref="HeadlessHost"/>: the runner between frames, then one frame, until the
/// script ends; screenshots are the host's CPU raster. An error the host raises (a failed UI handler) fails the run
/// with the screen.</summary>
public sealed class HeadlessScript : IScriptScreenshots
{
    private readonly HeadlessHost _host;
    private ScriptScreenshot? _pending;

    private HeadlessScript(HeadlessHost host) => _host = host;

    /// <summary>Runs without pausing between frames (no network to wait for).</summary>
    public static ScriptRunner Run(HeadlessHost host, StepScript script, ScriptOptions? options = null)
    {
        var (adapter, runner) = Start(host, script, options);
        while (runner.Running) adapter.Frame(runner);
        return runner;
    }

    /// <summary>Runs with <paramref name="delayPerFrame"/> of real time between frames, so replies from a real service
    /// arrive while app time runs; each frame runs under <paramref name="frameContext"/> (the app's frame context, so
    /// its awaits resume on the frame) when one is given.</summary>
    public static async Task<ScriptRunner> RunAsync(HeadlessHost host, StepScript script, ScriptOptions? options = null,
        SynchronizationContext? frameContext = null, TimeSpan? delayPerFrame = null)
    {
        var (adapter, runner) = Start(host, script, options);
        var delay = delayPerFrame ?? TimeSpan.FromMilliseconds(1);
        while (runner.Running)
        {
            var previous = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(frameContext ?? previous);
            try { adapter.Frame(runner); }
            finally { SynchronizationContext.SetSynchronizationContext(previous); }
            if (delay > TimeSpan.Zero) await Task.Delay(delay).ConfigureAwait(false);
        }
        return runner;
    }

    private static (HeadlessScript, ScriptRunner) Start(HeadlessHost host, StepScript script, ScriptOptions? options)
    {
        ArgumentNullException.ThrowIfNull(host);
        var adapter = new HeadlessScript(host);
        return (adapter, new ScriptRunner(script, host.Engine, adapter, options));
    }

    void IScriptScreenshots.Request(ScriptScreenshot shot) => _pending = shot;

    private void Frame(ScriptRunner runner)
    {
        try
        {
            runner.Tick();
            if (_pending is { } shot)
            {
                _pending = null;
                Save(shot);
            }
            if (runner.Running) _host.Step();
        }
        catch (InvalidOperationException e)
        {
            runner.Fail(e.Message);
        }
    }

    private void Save(ScriptScreenshot shot)
    {
        try
        {
            _host.SavePng(shot.Path);
            shot.Complete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            shot.Fail($"cannot write the screenshot to {shot.Path}: {e.Message}");
        }
    }
}
