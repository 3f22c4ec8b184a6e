namespace Troveline.Platform.Sim;

/// <summary>The rotation-vector sensor's heading error, as a phone's magnetometer behaves: a drifting bias and jitter
/// whose size follows the calibration; a deviation that depends on the heading (what calibration leaves of the
/// phone's own hard and soft iron: once and twice per turn, several degrees); local anomalies near cars and steel in
/// facades (10–30°, more right beside a car); and the calibration the sensor reports, which notices a disturbance
/// only about half the time; a calibration that degrades beside strong disturbances and asks to be redone (the phone's
/// background calibration brings it back after a minute or two); and rare faults of 90–180° for a few seconds, which
/// the sensor does not own up to. About 10° 1-sigma in town. Tilt is nearly exact, as gravity makes it on a phone.
/// Each effect has a switch.</summary>
public sealed class SimCompassModel
{
    private const double NoticeAboveDeg = 15;
    private const double ForgetBelowDeg = 10;

    private readonly SimRandom _rng;
    private readonly GaussMarkov _bias;
    private readonly double _hardDeg, _hardPhase, _softDeg, _softPhase;
    private SimCalibration _calibration = SimCalibration.High;
    private bool _disturbed, _noticed;
    private double _time, _faultUntil = double.NegativeInfinity, _faultDeg, _degradedAt;

    public SimCompassModel(SimRandom rng)
    {
        _rng = rng;
        _bias = new GaussMarkov(rng, BiasSigma(SimCalibration.High), 300);
        _hardDeg = rng.Range(2.5, 5);
        _hardPhase = rng.Range(0, 2 * Math.PI);
        _softDeg = rng.Range(1, 2.5);
        _softPhase = rng.Range(0, 2 * Math.PI);
    }

    public SimCalibration Calibration
    {
        get => _calibration;
        set
        {
            _calibration = value;
            _bias.Sigma = BiasSigma(value);
        }
    }

    /// <summary>Whether events carry the fifth value (heading accuracy).</summary>
    public bool ReportsHeadingAccuracy { get; set; } = true;

    /// <summary>The slowly drifting bias is on.</summary>
    public bool Bias { get; set; } = true;

    /// <summary>Heading-dependent deviation (hard and soft iron) is on.</summary>
    public bool Deviation { get; set; } = true;

    /// <summary>Local magnetic anomalies are on.</summary>
    public bool Anomalies { get; set; } = true;

    /// <summary>Mean seconds between faults of 90–180° (lasting 2–8 s); 0 = none.</summary>
    public double FaultEverySeconds { get; set; } = 900;

    /// <summary>Beside a strong disturbance the calibration degrades now and then, and recovers by itself later.</summary>
    public bool Degrades { get; set; } = true;

    /// <summary>True during a fault.</summary>
    public bool InFault => _time < _faultUntil;

    /// <summary>The field's disturbance at a spot (east, north metres), degrees; null = none anywhere.</summary>
    public Func<double, double, double>? AnomalyAt { get; set; }

    /// <summary>The current slow heading error, degrees.</summary>
    public double BiasDeg => _bias.Value;

    /// <summary>The heading error of the last reading, degrees (positive: the reading is clockwise of the truth).</summary>
    public double LastErrorDeg { get; private set; }

    /// <summary>The local anomaly in the last reading, degrees.</summary>
    public double LastAnomalyDeg { get; private set; }

    /// <summary>The calibration the sensor reports now: one level lower while it has noticed a disturbance.</summary>
    public SimCalibration ReportedCalibration =>
        _noticed && _calibration > SimCalibration.Unreliable ? _calibration - 1 : _calibration;

    /// <summary>What the sensor claims, degrees, for the calibration it reports.</summary>
    public double ClaimedAccuracyDeg => ReportedCalibration switch
    {
        SimCalibration.High => 6,
        SimCalibration.Medium => 15,
        SimCalibration.Low => 35,
        _ => 60,
    };

    /// <summary>The deviation at a magnetic heading, degrees: what calibration left of the phone's own magnetism,
    /// larger the worse it is calibrated.</summary>
    public double DeviationDeg(double magneticHeadingDeg)
    {
        if (!Deviation) return 0;
        double h = magneticHeadingDeg * Math.PI / 180;
        return CalibrationGain * (_hardDeg * Math.Sin(h + _hardPhase) + _softDeg * Math.Sin(2 * h + _softPhase));
    }

    private double CalibrationGain => _calibration switch
    {
        SimCalibration.High => 1,
        SimCalibration.Medium => 2,
        SimCalibration.Low => 3.5,
        _ => 6,
    };

    private static double BiasSigma(SimCalibration c) => c switch
    {
        SimCalibration.High => 6,
        SimCalibration.Medium => 9,
        SimCalibration.Low => 10,
        _ => 25,
    };

    private double NoiseSigma => _calibration switch
    {
        SimCalibration.High => 0.7,
        SimCalibration.Medium => 1.5,
        SimCalibration.Low => 3,
        _ => 8,
    };

    internal void Advance(double dt)
    {
        if (!(dt > 0)) return;
        _time += dt;
        _bias.Advance(dt);
        if (FaultEverySeconds > 0 && !InFault && _rng.NextDouble() < dt / FaultEverySeconds)
        {
            _faultUntil = _time + _rng.Range(2, 8);
            _faultDeg = _rng.Range(90, 180) * (_rng.NextDouble() < 0.5 ? -1 : 1);
        }
        if (!Degrades) return;
        // Calibration wears off by itself (about every quarter of an hour) and faster beside steel (about once a
        // minute in a strong disturbance); a degraded one climbs back a level after 60–120 s of the phone's own
        // background calibration.
        double wearSeconds = Math.Abs(LastAnomalyDeg) > 12 ? 60 : 900;
        if (_calibration > SimCalibration.Low && _rng.NextDouble() < dt / wearSeconds)
        {
            Calibration = _calibration - 1;
            _degradedAt = _time + _rng.Range(60, 120);
        }
        else if (_calibration < SimCalibration.High && _time > _degradedAt && _degradedAt > 0)
        {
            Calibration = _calibration + 1;
            _degradedAt = _calibration < SimCalibration.High ? _time + _rng.Range(60, 120) : 0;
        }
    }

    /// <summary>The rotation-vector values for the truth pose, in a frame referenced to magnetic north.</summary>
    internal float[] Reading(SimPose truth, double declinationDeg)
    {
        double anomaly = Anomalies ? AnomalyAt?.Invoke(truth.East, truth.North) ?? 0 : 0;
        LastAnomalyDeg = anomaly;
        UpdateNoticed(Math.Abs(anomaly));
        double err = (Bias ? _bias.Value : 0) + DeviationDeg(truth.YawDeg - declinationDeg) + anomaly + NoiseSigma * _rng.Gaussian() + (InFault ? _faultDeg : 0);
        LastErrorDeg = err;
        double tilt = 0.2;
        var q = truth.RotationVector(-declinationDeg + err, tilt * _rng.Gaussian(), tilt * _rng.Gaussian());
        return ReportsHeadingAccuracy
            ? [q.X, q.Y, q.Z, q.W, (float)(ClaimedAccuracyDeg * Math.PI / 180)]
            : [q.X, q.Y, q.Z, q.W];
    }

    /// <summary>The magnetometer's reading (microtesla, device frame) for the truth pose and the earth's field there
    /// (total strength in nanotesla, inclination in degrees, down positive): the field a disturbance turns by the
    /// anomaly of the last heading reading also changes in strength and dip, as the steel of a car does, which is how a
    /// phone can tell.</summary>
    internal float[] Field(SimPose truth, double declinationDeg, double totalNt, double inclinationDeg)
    {
        double inc = inclinationDeg * Math.PI / 180, theta = LastAnomalyDeg * Math.PI / 180;
        double h = totalNt * Math.Cos(inc), down = totalNt * Math.Sin(inc);
        double st = Math.Sin(Math.Clamp(theta, -Math.PI / 2, Math.PI / 2));
        double h2 = h * (1 + 0.6 * st), down2 = down - 0.8 * h * st;
        double az = (declinationDeg * Math.PI / 180) - theta;
        var world = new Vector3d(h2 * Math.Sin(az), h2 * Math.Cos(az), -down2);
        truth.Axes(out var right, out var top, out var outOfScreen);
        return [(float)(Dot(world, right) / 1000), (float)(Dot(world, top) / 1000), (float)(Dot(world, outOfScreen) / 1000)];
    }

    private static double Dot(Vector3d a, Vector3d b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    // Entering a disturbance the sensor notices it or not (a coin flip), and keeps that until it is out again.
    private void UpdateNoticed(double size)
    {
        if (!_disturbed && size > NoticeAboveDeg)
        {
            _disturbed = true;
            _noticed = _rng.NextDouble() < 0.5;
        }
        else if (_disturbed && size < ForgetBelowDeg)
        {
            _disturbed = false;
            _noticed = false;
        }
    }
}
