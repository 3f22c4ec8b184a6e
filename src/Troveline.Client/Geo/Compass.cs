using Troveline.Client.Ar;
using Troveline.Platform.Device;
using Troveline.Platform.Scene;
using Troveline.Platform.Sensors;

namespace Troveline.Client.Geo;

/// <summary>The phone's heading relative to true north, from the rotation-vector sensor plus the local magnetic
/// declination. Runs the sensor only while held (<see cref="Acquire"/>/<see cref="Release"/>). Sensor callbacks
/// arrive on the platform's callback thread; the latest values are exchanged under a lock, the rest lives on the
/// frame thread. No smoothing: the AR frame smooths when it fuses.</summary>
public sealed class Compass : Component
{
    private static readonly TimeSpan DeclinationEvery = TimeSpan.FromMinutes(10);

    private readonly object _lock = new();
    private float[]? _q, _b;
    private Sensor? _magnetometer;
    private double _expectedHorizontalNt, _expectedDownNt, _disturbance2;
    private int _refs;
    private DateTime _declinationAt = DateTime.MinValue;
    private ISensorManager? _sm;
    private Sensor? _sensor;
    private Listener? _listener;
    private volatile int _accuracy = -1;

    /// <summary>The device to read; when null, <see cref="SensorDevices.Default"/> is used.</summary>
    public ISensorDevice? Device { get; set; }

    /// <summary>Where fixes for the declination come from; when null, the <see cref="Geo.Gps"/> on the same object.</summary>
    public Gps? Gps { get; set; }

    public bool HasReading { get; private set; }

    /// <summary>True-north heading, degrees clockwise in [0, 360).</summary>
    public double HeadingDeg { get; private set; }

    /// <summary>The last heading is the phone's top edge (phone nearly flat), not the camera's viewing direction.</summary>
    public bool UsedTop { get; private set; }

    /// <summary>The sensor's accuracy state as last reported (0 unreliable … 3 high); −1 before any report.</summary>
    public int Accuracy => _accuracy;

    /// <summary>The sensor's own heading accuracy estimate in degrees; −1 when it gives none.</summary>
    public double HeadingAccuracyDeg { get; private set; } = -1;

    /// <summary>Magnetic declination added to the sensor's heading, degrees, east positive.</summary>
    public double DeclinationDeg { get; private set; }

    /// <summary>False once starting the sensor failed or the device has no rotation-vector sensor.</summary>
    public bool Available { get; private set; } = true;

    public bool NeedsCalibration => Accuracy is 0 or 1 || HeadingAccuracyDeg > 30;

    /// <summary>How far the heading may be off now, as a 1-sigma figure in degrees: the sensor's own estimate (or, without
    /// one, what its accuracy state stands for), never less than a few degrees, together with the disturbance the
    /// magnetometer shows (steel close by bends the field and changes its strength and dip, which the heading sensor
    /// does not own up to).</summary>
    public double ErrorSigmaDeg
    {
        get
        {
            double claimed = HeadingAccuracyDeg > 0 ? HeadingAccuracyDeg : Accuracy switch
            {
                3 => 10,
                2 => 20,
                1 => 35,
                _ => 60,
            };
            // Phones' own figures are optimistic about what calibration leaves (a slowly drifting offset, the
            // heading-dependent deviation): half as much again.
            claimed = Math.Max(MinSigmaDeg, 1.5 * claimed);
            return Math.Sqrt(claimed * claimed + _disturbance2);
        }
    }

    /// <summary>How far the field here departs from the earth's (an angle, degrees; 0 without a magnetometer or before
    /// the earth's field is known), smoothed over about half a second.</summary>
    public double DisturbanceDeg => Math.Sqrt(_disturbance2);

    private const double MinSigmaDeg = 4;

    public void Acquire()
    {
        _refs++;
        if (_refs == 1) StartSensor();
    }

    public void Release()
    {
        if (_refs <= 0) return;
        _refs--;
        if (_refs == 0) StopSensor();
    }

    /// <summary>Per frame while held: heading from the newest values; allocates nothing.</summary>
    protected override void Update()
    {
        if (_refs <= 0) return;
        Tick();
        World.Clock.WakeNextFrame(); // the heading follows the sensor's samples
    }

    protected override void OnDestroy()
    {
        if (_refs <= 0) return;
        _refs = 0;
        StopSensor();
    }

    private void Tick()
    {
        float[]? q;
        lock (_lock) q = _q;
        if (q == null || q.Length < 3) return;
        double x = q[0], y = q[1], z = q[2];
        double w = q.Length >= 4 ? q[3] : Math.Sqrt(Math.Max(0, 1 - x * x - y * y - z * z));
        double heading = GeoFrame.HeadingDeg(x, y, z, w, out var usedTop);
        UsedTop = usedTop;
        HeadingAccuracyDeg = q.Length >= 5 && q[4] > 0 ? (double)q[4] * 180 / Math.PI : -1;
        UpdateDeclination();
        HeadingDeg = GeoFrame.Wrap(heading + DeclinationDeg);
        HasReading = true;
        TrackDisturbance(x, y, z, w);
    }

    // The field turned into east/north/up by the attitude, against the earth's field at the last fix: its horizontal
    // and vertical parts off by a share d of the horizontal strength turn the heading by up to asin(d).
    private void TrackDisturbance(double x, double y, double z, double w)
    {
        float[]? b;
        lock (_lock) b = _b;
        if (b == null || b.Length < 3 || !(_expectedHorizontalNt > 0)) return;
        double bx = b[0] * 1000.0, by = b[1] * 1000.0, bz = b[2] * 1000.0;
        if (!double.IsFinite(bx) || !double.IsFinite(by) || !double.IsFinite(bz)) return;
        // Rotate device → world (east, north, up) by the rotation-vector quaternion.
        double e = (1 - 2 * (y * y + z * z)) * bx + 2 * (x * y - z * w) * by + 2 * (x * z + y * w) * bz;
        double n = 2 * (x * y + z * w) * bx + (1 - 2 * (x * x + z * z)) * by + 2 * (y * z - x * w) * bz;
        double u = 2 * (x * z - y * w) * bx + 2 * (y * z + x * w) * by + (1 - 2 * (x * x + y * y)) * bz;
        double dh = (Math.Sqrt(e * e + n * n) - _expectedHorizontalNt) / _expectedHorizontalNt;
        double dz = (-u - _expectedDownNt) / _expectedHorizontalNt;
        double d = Math.Asin(Math.Min(1, Math.Sqrt(dh * dh + dz * dz))) * 180 / Math.PI;
        double k = Math.Clamp(World.Clock.Delta / 0.5, 0, 1);
        _disturbance2 += (d * d - _disturbance2) * k;
    }

    private void StartSensor()
    {
        try
        {
            var sm = (Device ?? SensorDevices.Require()).SensorManager;
            _sm = sm;
            _sensor = sm.GetDefaultSensor(SensorType.RotationVector);
            if (_sensor == null)
            {
                Available = false;
                return;
            }
            var listener = new Listener(this);
            lock (_lock) _listener = listener;
            if (!sm.RegisterListener(listener, _sensor, SensorDelay.Game))
                throw new InvalidOperationException("the sensor service refused the rotation-vector listener");
            // The magnetometer only tells how trustworthy the heading is; without one the heading still works.
            _magnetometer = sm.GetDefaultSensor(SensorType.MagneticField);
            if (_magnetometer != null && !sm.RegisterListener(listener, _magnetometer, SensorDelay.Game)) _magnetometer = null;
        }
        catch (Exception e)
        {
            Available = false;
            Log.Warning("[Troveline] compass: " + e.Message);
        }
    }

    private void StopSensor()
    {
        if (_sm != null && _listener != null)
            try { _sm.UnregisterListener(_listener); } catch { /* already stopped */ }
        lock (_lock)
        {
            // A callback still queued for the old listener must not bring its values back.
            _listener = null;
            _q = null;
            _b = null;
        }
        HasReading = false;
        _disturbance2 = 0;
    }

    // At most every 10 minutes; the time is taken before trying so a failure waits its turn too.
    private void UpdateDeclination()
    {
        IUtcClock clock;
        try { clock = (Device ?? SensorDevices.Require()).Clock; }
        catch { return; }
        var now = clock.UtcNow;
        if (now - _declinationAt < DeclinationEvery) return;
        var gps = Gps ?? GetComponent<Gps>();
        if (gps == null || gps.Destroyed || !gps.TryGet(out var fix)) return;
        _declinationAt = now;
        try
        {
            var field = new GeomagneticField((float)fix.Lat, (float)fix.Lon, (float)fix.AltitudeM, (long)(now - DateTime.UnixEpoch).TotalMilliseconds);
            DeclinationDeg = field.Declination;
            _expectedHorizontalNt = field.HorizontalStrength;
            _expectedDownNt = field.Z;
        }
        catch (Exception e)
        {
            Log.Warning("[Troveline] declination: " + e.Message);
        }
    }

    /// <summary>Forwards the sensor's callbacks to its <see cref="Compass"/>.</summary>
    public sealed class Listener : ISensorEventListener
    {
        private readonly Compass _c;

        internal Listener(Compass c) => _c = c;

        public void OnSensorChanged(SensorEvent e)
        {
            try
            {
                var values = e.Values;
                bool field = e.Sensor.Type == SensorType.MagneticField;
                lock (_c._lock)
                    if (ReferenceEquals(_c._listener, this))
                    {
                        if (field) _c._b = values;
                        else _c._q = values;
                    }
            }
            catch
            {
                // A bad event is dropped.
            }
        }

        public void OnAccuracyChanged(Sensor sensor, int accuracy)
        {
            // The heading's accuracy state is the rotation-vector sensor's, not the magnetometer's.
            if (sensor.Type != SensorType.MagneticField) _c._accuracy = accuracy;
        }
    }
}
