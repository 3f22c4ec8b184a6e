using System.Diagnostics;
using SDL;

namespace Troveline.Platform.Render;

/// <summary>Holds the loop to a frame rate by sleeping out the rest of each frame. A frame that overruns
/// does not make later frames hurry: the schedule restarts from now.</summary>
public sealed class WindowFramePacer
{
    private long _deadline;

    /// <summary>Per drawn frame, after the swap: sleeps precisely (it spins the last moment). A rate of 0 or less
    /// does not wait.</summary>
    public void Wait(int framesPerSecond)
    {
        long wait = NextWait(framesPerSecond);
        if (wait > 0) SDL3.SDL_DelayPrecise((ulong)(wait * 1_000_000_000.0 / Stopwatch.Frequency));
    }

    /// <summary>Per undrawn frame: sleeps until the frame's deadline or until an event arrives, whichever is
    /// first, without spinning. The event stays queued for the next frame. A rate of 0 or less waits 1 ms so an
    /// idle loop cannot spin.</summary>
    public unsafe void WaitForInput(int framesPerSecond)
    {
        long wait = framesPerSecond <= 0 ? Stopwatch.Frequency / 1000 : NextWait(framesPerSecond);
        int ms = (int)(wait * 1000 / Stopwatch.Frequency);
        if (ms > 0) SDL3.SDL_WaitEventTimeout(null, ms);
    }

    /// <summary>Per undrawn frame: sleeps <paramref name="seconds"/> (infinity: until an event), or until an event
    /// arrives, without spinning. A wait of no time means the next frame: then it waits as <see cref="WaitForInput"/>.
    /// The sleep ends on the millisecond after the deadline, so the next tick finds it passed.</summary>
    public unsafe void WaitUntil(double seconds, int framesPerSecond)
    {
        if (!(seconds > 0))
        {
            WaitForInput(framesPerSecond);
            return;
        }
        _deadline = 0;
        int ms = double.IsPositiveInfinity(seconds) || seconds > int.MaxValue / 1000.0 ? -1 : (int)Math.Ceiling(seconds * 1000);
        SDL3.SDL_WaitEventTimeout(null, ms);
    }

    private long NextWait(int framesPerSecond)
    {
        if (framesPerSecond <= 0) return 0;
        long interval = Stopwatch.Frequency / framesPerSecond;
        long now = Stopwatch.GetTimestamp();
        if (_deadline == 0 || now - _deadline > interval) _deadline = now;
        _deadline += interval;
        return _deadline - now;
    }
}
