namespace Troveline.Platform;

/// <summary>While held, the host draws and presents every frame (a video, a web view, an animation in flight).
/// Dispose it when the motion stops; disposing twice is harmless. Safe from any thread.</summary>
public sealed class FrameHold : IDisposable
{
    private readonly Engine _engine;
    private int _released;

    internal FrameHold(Engine engine, string reason)
    {
        _engine = engine;
        Reason = reason;
    }

    /// <summary>Who holds it, for diagnostics.</summary>
    public string Reason { get; }

    public bool Released => Volatile.Read(ref _released) != 0;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _released, 1) == 0) _engine.ReleaseHold();
    }
}
