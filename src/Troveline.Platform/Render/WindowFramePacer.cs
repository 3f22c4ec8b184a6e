using System.Diagnostics;
using SDL;

namespace Troveline.Platform.Render;

/// <summary>Holds the loop to a frame rate by sleeping out the rest of each frame. A frame that overruns
/// does not make later frames hurry: the schedule restarts from now.</summary>
public sealed class WindowFramePacer
{
    private long _deadline;

    /// <summary>Per frame, after the swap. A rate of 0 or less does not wait.</summary>
    public void Wait(int framesPerSecond)
    {
        if (framesPerSecond <= 0) return;
        long interval = Stopwatch.Frequency / framesPerSecond;
        long now = Stopwatch.GetTimestamp();
        if (_deadline == 0 || now - _deadline > interval) _deadline = now;
        _deadline += interval;
        long wait = _deadline - now;
        if (wait > 0) SDL3.SDL_DelayPrecise((ulong)(wait * 1_000_000_000.0 / Stopwatch.Frequency));
    }
}
