namespace Troveline.Platform.Device;

/// <summary>Brings continuations back to the frame thread: work posted from any thread waits in a queue
/// until <see cref="Pump"/>, called once per frame, runs it. Install it as the frame thread's current
/// context so every await started there resumes there.</summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly Action? _posted;
    private readonly object _lock = new();
    private Queue<(SendOrPostCallback, object?)> _queue = new();
    private Queue<(SendOrPostCallback, object?)> _running = new();
    private int _frameThread = Environment.CurrentManagedThreadId;

    public FrameSynchronizationContext() { }

    /// <summary><paramref name="posted"/> runs after each post, on the posting thread: a sleeping frame loop wakes
    /// for the work (<see cref="Engine.Wake"/>).</summary>
    public FrameSynchronizationContext(Action posted) => _posted = posted ?? throw new ArgumentNullException(nameof(posted));

    /// <summary>Work waiting for the next pump.</summary>
    public int Pending
    {
        get { lock (_lock) return _queue.Count; }
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (_lock) _queue.Enqueue((d, state));
        _posted?.Invoke();
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == _frameThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Per frame, on the frame thread: runs the work posted before this call. Work that it posts in
    /// turn runs at the next pump, so one frame never spins on a chain of continuations.</summary>
    public void Pump()
    {
        _frameThread = Environment.CurrentManagedThreadId;
        lock (_lock)
        {
            if (_queue.Count == 0) return;
            (_queue, _running) = (_running, _queue);
        }
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            while (_running.Count > 0)
            {
                var (d, state) = _running.Dequeue();
                try { d(state); }
                catch (Exception e)
                {
                    // An async void handler that failed: one bad continuation must not stop the frame.
                    Log.Warning("unhandled error on the frame thread: " + e);
                }
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }
}
