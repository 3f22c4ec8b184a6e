namespace Troveline.Platform.Scene;

/// <summary>The unscaled app clock, advanced once per frame by the host. Seconds since start.</summary>
public sealed class FrameClock
{
    public double Now { get; private set; }
    public double Delta { get; private set; }
    public long Frame { get; private set; }

    public void Advance(double now, double delta)
    {
        Now = now;
        Delta = delta;
        Frame++;
    }
}
