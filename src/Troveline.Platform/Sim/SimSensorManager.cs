/*
 * Keeps the listeners of one simulated rotation-vector sensor and passes them accuracy changes and
 * readings through a SimLooper. RegisterListener, SetAccuracy and Publish post their callbacks
 * while holding the lock that guards the list and the accuracy, so posts are queued in the order
 * the state changed. Unregistering only edits the list; it does not withdraw a callback already
 * posted.
 */
using Troveline.Platform.Sensors;

namespace Troveline.Platform.Sim;

/// <summary>The simulated sensor service: one rotation-vector sensor (unless switched off), events posted on the
/// device's callback thread. Thread-safe.</summary>
public sealed class SimSensorManager : ISensorManager
{
    private readonly object _lock = new();
    private readonly SimLooper _looper;
    private readonly List<ISensorEventListener> _listeners = [];
    private int _accuracy = SensorAccuracy.High;

    internal SimSensorManager(SimLooper looper) => _looper = looper;

    public Sensor RotationVectorSensor { get; } = new(SensorType.RotationVector, "Simulated rotation vector");

    /// <summary>When true the device has no rotation-vector sensor (checked when the app looks it up).</summary>
    public bool NoRotationSensor { get; set; }

    public int ListenerCount
    {
        get { lock (_lock) return _listeners.Count; }
    }

    /// <summary>
    /// Null means no such sensor, either because the type differs or because NoRotationSensor is
    /// set.
    /// </summary>
    public Sensor? GetDefaultSensor(int type) =>
        type == SensorType.RotationVector && !NoRotationSensor ? RotationVectorSensor : null;

    public bool RegisterListener(ISensorEventListener listener, Sensor sensor, int delay)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (sensor != RotationVectorSensor || NoRotationSensor) return false;
        lock (_lock)
        {
            // Registering twice keeps one entry, so readings are not doubled, but the accuracy is
            // posted again each time.
            if (!_listeners.Contains(listener)) _listeners.Add(listener);
            // Copied to a local so the callback reports the accuracy at registration, even if
            // _accuracy changes before it runs.
            int accuracy = _accuracy;
            _looper.Post(() => listener.OnAccuracyChanged(sensor, accuracy));
        }
        return true;
    }

    public void UnregisterListener(ISensorEventListener listener)
    {
        lock (_lock) _listeners.Remove(listener);
    }

    internal bool HasListeners
    {
        get { lock (_lock) return _listeners.Count > 0; }
    }

    internal void SetAccuracy(int accuracy)
    {
        lock (_lock)
        {
            // Listeners hear only real changes; repeating the current value posts nothing.
            if (accuracy == _accuracy) return;
            _accuracy = accuracy;
            foreach (var l in _listeners)
            {
                var listener = l;
                _looper.Post(() => listener.OnAccuracyChanged(RotationVectorSensor, accuracy));
            }
        }
    }

    internal void Publish(float[] values, long timestampNs)
    {
        lock (_lock)
        {
            if (_listeners.Count == 0) return;
            // One event is built for all listeners, carrying the accuracy held at this moment.
            var e = new SensorEvent(RotationVectorSensor, values, _accuracy, timestampNs);
            foreach (var l in _listeners)
            {
                var listener = l;
                _looper.Post(() => listener.OnSensorChanged(e));
            }
        }
    }
}
