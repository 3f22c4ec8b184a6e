using System.Collections.Concurrent;
using Troveline.Platform.Device;

namespace Troveline.Platform.Sim;

/// <summary>The device's callback thread: runs posted callbacks one at a time, in order, away from the frame thread,
/// as a phone's main looper does.</summary>
public sealed class SimLooper : IDisposable
{
    private readonly BlockingCollection<Action> _queue = new();
    private readonly Thread _thread;
    private readonly object _idleLock = new();
    private int _outstanding;

    public SimLooper()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "sim-looper" };
        _thread.Start();
    }

    public bool IsLooperThread => Thread.CurrentThread == _thread;

    public void Post(Action callback)
    {
        lock (_idleLock) _outstanding++;
        try
        {
            _queue.Add(callback);
        }
        catch (InvalidOperationException)
        {
            // Shut down: the callback is dropped, as on a phone whose app has quit.
            Done();
        }
    }

    /// <summary>Blocks until every callback posted so far has run (tests and scripted runs step in lockstep).</summary>
    public void Flush()
    {
        if (IsLooperThread) return;
        lock (_idleLock)
            while (_outstanding > 0)
                Monitor.Wait(_idleLock);
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        if (!IsLooperThread) _thread.Join(TimeSpan.FromSeconds(5));
    }

    private void Loop()
    {
        foreach (var callback in _queue.GetConsumingEnumerable())
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Log.Warning("sim looper: a callback failed: " + e);
            }
            Done();
        }
    }

    private void Done()
    {
        lock (_idleLock)
        {
            _outstanding--;
            if (_outstanding == 0) Monitor.PulseAll(_idleLock);
        }
    }
}
