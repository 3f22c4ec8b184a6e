namespace Troveline.Platform.Sim;

/// <summary>The rotation-vector sensor's heading error: a drifting bias plus jitter whose size follows the calibration,
/// and the heading accuracy the sensor claims for it. Tilt is nearly exact, as gravity makes it on a phone.</summary>
public sealed class SimCompassModel
{
    private readonly SimRandom _rng;
    private readonly GaussMarkov _bias;
    private SimCalibration _calibration = SimCalibration.High;

    public SimCompassModel(SimRandom rng)
    {
        _rng = rng;
        _bias = new GaussMarkov(rng, BiasSigma(SimCalibration.High), 90);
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

    /// <summary>The current slow heading error, degrees.</summary>
    public double BiasDeg => _bias.Value;

    /// <summary>The heading error of the last reading, degrees (positive: the reading is clockwise of the truth).</summary>
    public double LastErrorDeg { get; private set; }

    /// <summary>What the sensor claims, degrees.</summary>
    public double ClaimedAccuracyDeg => _calibration switch
    {
        SimCalibration.High => 6,
        SimCalibration.Medium => 15,
        SimCalibration.Low => 35,
        _ => 60,
    };

    private static double BiasSigma(SimCalibration c) => c switch
    {
        SimCalibration.High => 2.5,
        SimCalibration.Medium => 6,
        SimCalibration.Low => 15,
        _ => 35,
    };

    private double NoiseSigma => _calibration switch
    {
        SimCalibration.High => 0.7,
        SimCalibration.Medium => 1.5,
        SimCalibration.Low => 3,
        _ => 8,
    };

    internal void Advance(double dt) => _bias.Advance(dt);

    /// <summary>The rotation-vector values for the truth pose, in a frame referenced to magnetic north.</summary>
    internal float[] Reading(SimPose truth, double declinationDeg)
    {
        double err = _bias.Value + NoiseSigma * _rng.Gaussian();
        LastErrorDeg = err;
        double tilt = 0.2;
        var q = truth.RotationVector(-declinationDeg + err, tilt * _rng.Gaussian(), tilt * _rng.Gaussian());
        return ReportsHeadingAccuracy
            ? [q.X, q.Y, q.Z, q.W, (float)(ClaimedAccuracyDeg * Math.PI / 180)]
            : [q.X, q.Y, q.Z, q.W];
    }
}
