namespace Troveline.Platform.Scene;

/// <summary>The unscaled app clock, advanced once per frame by the host. Seconds since start. It also gathers, during
/// each frame, the earliest time anything asked to be ticked again (<see cref="WakeAt"/>): a window with nothing to do
/// sleeps until then, or until input comes.</summary>
public sealed class FrameClock
{
    public double Now { get; private set; }
    public double Delta { get; private set; }
    public long Frame { get; private set; }

    /// <summary>The earliest wake asked for since this frame began; infinity when nothing waits on the clock.</summary>
    public double NextWake { get; private set; } = double.PositiveInfinity;

    public void Advance(double now, double delta)
    {
        Now = now;
        Delta = delta;
        Frame++;
        NextWake = double.PositiveInfinity;
    }

    /// <summary>Frame thread: tick again no later than <paramref name="time"/> (on this clock), even when nothing else
    /// happens. Asked afresh every frame by whatever waits on time: a deadline not asked for again is forgotten. A time
    /// at or before <see cref="Now"/> means the next frame.</summary>
    public void WakeAt(double time)
    {
        if (time < NextWake) NextWake = time;
    }

    /// <summary>Tick again at the next frame (something polls, or moves with every frame).</summary>
    public void WakeNextFrame() => NextWake = Math.Min(NextWake, Now);
}
