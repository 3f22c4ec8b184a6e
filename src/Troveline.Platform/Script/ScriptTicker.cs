using Troveline.Platform.Scene;

namespace Troveline.Platform.Script;

/// <summary>Ticks a script runner from the scene's update, so its input lands before the components created after
/// it (the app's) poll keys or read the screen, as a window's events do.</summary>
internal sealed class ScriptTicker : Component
{
    public ScriptRunner? Runner { get; set; }

    // A script's steps wait on the screen and the clock: it ticks every frame while it runs.
    protected internal override void Update()
    {
        if (Runner is not { } runner) return;
        runner.Tick();
        if (runner.Running) World.Clock.WakeNextFrame();
    }
}
