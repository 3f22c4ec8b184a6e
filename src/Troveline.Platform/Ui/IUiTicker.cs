namespace Troveline.Platform.Ui;

/// <summary>An element with per-frame work (animation, inertia, caret blink). Runs once per frame while live.</summary>
internal interface IUiTicker
{
    void Tick(double now, float dt);
}
