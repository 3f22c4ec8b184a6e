/*
 * Keeps a list of listener and sensor pairs and turns each reading or accuracy change into
 * callbacks queued on the looper. A listener enters through RegisterListener with one of the two
 * sensors that GetDefaultSensor hands out; Publish and SetAccuracy then walk the list and post to
 * the matching entries. One lock guards the list and the current accuracy, and posting happens
 * while it is held, so callbacks are queued in the order of the changes.
 */
using Troveline.Platform.Sensors;

namespace Troveline.Platform.Sim;

/// <summary>The simulated sensor service: a rotation-vector sensor (unless switched off) and a magnetometer, events
/// posted on the device's callback thread. Thread-safe.</summary>
public sealed class SimSensorManager : ISensorManager
{
    private readonly object _lock = new();
    private readonly SimLooper _looper;
    private readonly List<(ISensorEventListener Listener, Sensor Sensor)> _listeners = [];
    private int _accuracy = SensorAccuracy.High;

    internal SimSensorManager(SimLooper looper) => _looper = looper;

    public Sensor RotationVectorSensor { get; } = new(SensorType.RotationVector, "Simulated rotation vector");
    public Sensor MagneticFieldSensor { get; } = new(SensorType.MagneticField, "Simulated magnetometer");

    /// <summary>When true the device has no rotation-vector sensor (checked when the app looks it up).</summary>
    public bool NoRotationSensor { get; set; }

    public int ListenerCount
    {
        get { lock (_lock) return _listeners.Count; }
    }

    public Sensor? GetDefaultSensor(int type) => type switch
    {
        SensorType.RotationVector when !NoRotationSensor => RotationVectorSensor,
        SensorType.MagneticField => MagneticFieldSensor,
        _ => null,
    };

    public bool RegisterListener(ISensorEventListener listener, Sensor sensor, int delay)
    {
        ArgumentNullException.ThrowIfNull(listener);
        bool rotation = sensor == RotationVectorSensor;
        // The rotation sensor is refused while it is switched off; otherwise only the magnetometer
        // is accepted.
        if (rotation ? NoRotationSensor : sensor != MagneticFieldSensor) return false;
        lock (_lock)
        {
            // A repeated pair is stored once, so it gets each reading once, but one listener may
            // hold both sensors.
            if (!_listeners.Contains((listener, sensor))) _listeners.Add((listener, sensor));
            int accuracy = _accuracy;
            _looper.Post(() => listener.OnAccuracyChanged(sensor, accuracy));
        }
        return true;
    }

    public void UnregisterListener(ISensorEventListener listener)
    {
        // Drops the listener for both sensors. Callbacks already posted do not recheck the list.
        lock (_lock) _listeners.RemoveAll(l => l.Listener == listener);
    }

    internal bool HasListeners
    {
        get { lock (_lock) return _listeners.Count > 0; }
    }

    internal void SetAccuracy(int accuracy)
    {
        lock (_lock)
        {
            if (accuracy == _accuracy) return;
            _accuracy = accuracy;
            foreach (var (l, sensor) in _listeners)
            {
                // Magnetometer listeners get no callback here; they see the new accuracy in their
                // next event.
                if (sensor != RotationVectorSensor) continue;
                var listener = l;
                _looper.Post(() => listener.OnAccuracyChanged(RotationVectorSensor, accuracy));
            }
        }
    }

    internal void Publish(float[] values, long timestampNs) => Publish(RotationVectorSensor, values, timestampNs);

    internal void Publish(Sensor sensor, float[] values, long timestampNs)
    {
        lock (_lock)
        {
            SensorEvent? e = null;
            foreach (var (l, s) in _listeners)
            {
                if (s != sensor) continue;
                // Built at the first match and shared by the rest, so a reading nobody listens to
                // creates no event.
                e ??= new SensorEvent(sensor, values, _accuracy, timestampNs);
                var listener = l;
                var ev = e;
                _looper.Post(() => listener.OnSensorChanged(ev));
            }
        }
    }
}
