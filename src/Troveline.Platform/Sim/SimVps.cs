namespace Troveline.Platform.Sim;

/// <summary>The visual positioning service's estimate of the camera's earth pose. Its error is a slowly wandering
/// normal vector scaled by the current 1-sigma size; the size shrinks towards a floor while the camera sees covered
/// facades (faster the more of the view they fill) and grows again without them (no imagery, no convergence). Matched
/// to imagery it is good to about a metre and a few degrees, but now and then it locks onto the wrong facade and is
/// metres and degrees off for a while, claiming the same accuracy: so the reported 1-sigma figure holds about 68 % of
/// the time, not always.</summary>
public sealed class SimVps
{
    // 75 % of a 2-D normal lies within 1.665 sigma; with the wrong locks' tenth of the time it comes to about 68 %.
    private const double Radius68 = 1.665;

    private readonly SimRandom _rng;
    private readonly GaussMarkov _e, _n, _u, _yaw;

    public SimVps(SimRandom rng)
    {
        _rng = rng;
        _e = new GaussMarkov(rng, 1, CorrelationSeconds);
        _n = new GaussMarkov(rng, 1, CorrelationSeconds);
        _u = new GaussMarkov(rng, 1, CorrelationSeconds);
        _yaw = new GaussMarkov(rng, 1, CorrelationSeconds);
        Reset();
    }

    private const double CorrelationSeconds = 6;

    /// <summary>Time constant of the convergence with the whole view covered, seconds (half covered: twice as long).</summary>
    public double ConvergeSeconds { get; set; } = 2.5;

    public double FloorHorizontalM { get; set; } = 0.6;
    public double FloorYawDeg { get; set; } = 1.5;

    /// <summary>Mean seconds between wrong locks while the camera sees covered facades (each 5–20 s long, 4–15 m and
    /// 4–12° off); 0 = none.</summary>
    public double WrongLockEverySeconds { get; set; } = 120;

    /// <summary>Locks onto the wrong facade now: metres east and north off, degrees of yaw, for a time in seconds
    /// (claiming the accuracy it has; for tests and the panel).</summary>
    public void LockWrong(double eastM, double northM, double yawDeg, double seconds)
    {
        (_wrongE, _wrongN, _wrongYaw, _wrongFor) = (eastM, northM, yawDeg, seconds);
    }

    /// <summary>True while locked onto the wrong facade.</summary>
    public bool WrongLock => _wrongFor > 0;

    private double _wrongFor, _wrongE, _wrongN, _wrongYaw;
    public double MaxHorizontalM { get; set; } = 14;
    public double MaxYawDeg { get; set; } = 15;

    /// <summary>How fast the error grows without coverage, metres and degrees per second.</summary>
    public double GrowMetresPerSecond { get; set; } = 0.25;
    public double GrowDegreesPerSecond { get; set; } = 0.2;

    /// <summary>1-sigma error per horizontal axis, metres; and of the yaw, degrees.</summary>
    public double SigmaHorizontalM { get; private set; }
    public double SigmaYawDeg { get; private set; }
    public double SigmaVerticalM => 0.8 * SigmaHorizontalM + 0.3;

    /// <summary>The estimate's error now: metres east, north, up and degrees of yaw (clockwise).</summary>
    public double ErrorEastM => SigmaHorizontalM * _e.Value + (WrongLock ? _wrongE : 0);
    public double ErrorNorthM => SigmaHorizontalM * _n.Value + (WrongLock ? _wrongN : 0);
    public double ErrorUpM => SigmaVerticalM * _u.Value;
    public double ErrorYawDeg => SigmaYawDeg * _yaw.Value + (WrongLock ? _wrongYaw : 0);

    public double HorizontalAccuracyM => Radius68 * SigmaHorizontalM;
    public double VerticalAccuracyM => SigmaVerticalM;
    public double YawAccuracyDeg => SigmaYawDeg;

    /// <summary>Holds the error's size where set (reported horizontal accuracy in metres, yaw accuracy in degrees),
    /// whatever the camera sees: for tests of what the app does at given accuracies.</summary>
    public (double HorizontalM, double YawDeg)? Fixed { get; set; }

    /// <summary>Share of the view filled by covered facades in the last step, 0 to 1.</summary>
    public double Coverage { get; private set; }

    /// <summary>Starts a new localisation: the coarse first estimate from GPS and compass, 10–20 m and 8–15°.</summary>
    public void Reset()
    {
        SigmaHorizontalM = _rng.Range(10, 20) / Radius68;
        SigmaYawDeg = _rng.Range(8, 15);
        _wrongFor = 0;
    }

    internal void Step(double dt, double coverage)
    {
        Coverage = Math.Clamp(coverage, 0, 1);
        _e.Advance(dt);
        _n.Advance(dt);
        _u.Advance(dt);
        _yaw.Advance(dt);
        if (Fixed is var (h, y))
        {
            if (_wrongFor > 0) _wrongFor -= dt;
            SigmaHorizontalM = h / Radius68;
            SigmaYawDeg = y;
        }
        else if (Coverage > 0)
        {
            if (_wrongFor > 0) _wrongFor -= dt;
            else if (WrongLockEverySeconds > 0 && _rng.NextDouble() < dt / WrongLockEverySeconds)
            {
                _wrongFor = _rng.Range(5, 20);
                double a = _rng.Range(0, 2 * Math.PI), d = _rng.Range(4, 15);
                (_wrongE, _wrongN) = (d * Math.Sin(a), d * Math.Cos(a));
                _wrongYaw = _rng.Range(4, 12) * (_rng.NextDouble() < 0.5 ? -1 : 1);
            }
            double k = Math.Exp(-dt * Coverage / ConvergeSeconds);
            SigmaHorizontalM = FloorHorizontalM + (SigmaHorizontalM - FloorHorizontalM) * k;
            SigmaYawDeg = FloorYawDeg + (SigmaYawDeg - FloorYawDeg) * k;
        }
        else
        {
            _wrongFor = 0;
            SigmaHorizontalM = Math.Min(MaxHorizontalM / Radius68 * 1.4, SigmaHorizontalM + GrowMetresPerSecond * dt / Radius68);
            SigmaYawDeg = Math.Min(MaxYawDeg * 1.4, SigmaYawDeg + GrowDegreesPerSecond * dt);
        }
    }
}
