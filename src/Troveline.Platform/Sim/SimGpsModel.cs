using Troveline.Platform.Sensors;

namespace Troveline.Platform.Sim;

/// <summary>One location provider's error model: white noise plus a slowly drifting bias per axis, outages, and a
/// reported accuracy that honestly reflects the sigma. Sigma is the 1-sigma error per horizontal axis in metres.</summary>
public sealed class SimGpsModel
{
    private readonly SimRandom _rng;
    private readonly GaussMarkov _biasE, _biasN, _biasU;
    private double _sigma;
    private double _nextAt;
    private double _outageUntil = double.NegativeInfinity;

    public SimGpsModel(string provider, SimRandom rng, double sigmaM, double intervalSeconds, double biasTauSeconds)
    {
        Provider = provider;
        _rng = rng;
        _sigma = sigmaM;
        IntervalSeconds = intervalSeconds;
        _biasE = new GaussMarkov(rng, BiasSigma(sigmaM), biasTauSeconds);
        _biasN = new GaussMarkov(rng, BiasSigma(sigmaM), biasTauSeconds);
        _biasU = new GaussMarkov(rng, BiasSigma(sigmaM) * VerticalFactor, biasTauSeconds);
    }

    public string Provider { get; }
    public double IntervalSeconds { get; }

    /// <summary>Most of the error is the slow bias (multipath, atmosphere), the rest is fix-to-fix noise.</summary>
    public double SigmaM
    {
        get => _sigma;
        set
        {
            _sigma = Math.Max(0, value);
            _biasE.Sigma = _biasN.Sigma = BiasSigma(_sigma);
            _biasU.Sigma = BiasSigma(_sigma) * VerticalFactor;
        }
    }

    public bool HasAltitude { get; init; } = true;

    /// <summary>Seconds from power-on to the first fix (the receiver's time to first fix).</summary>
    public double FirstFixSeconds
    {
        get => _firstFix;
        init
        {
            _firstFix = Math.Max(0, value);
            _nextAt = _firstFix;
        }
    }

    private readonly double _firstFix;

    /// <summary>Chance per fix that an outage of 3–12 s starts.</summary>
    public double OutageChance { get; set; }

    public double VerticalFactor { get; init; } = 1.5;

    /// <summary>True during an outage.</summary>
    public bool InOutage { get; private set; }

    /// <summary>The current bias east/north in metres, for the panel and tests.</summary>
    public (double east, double north) Bias => (_biasE.Value, _biasN.Value);

    private static double BiasSigma(double sigma) => 0.8 * sigma;
    private static double NoiseSigma(double sigma) => 0.6 * sigma;

    /// <summary>Advances to <paramref name="now"/> and returns the reports due by then (at most one per interval),
    /// each built from the truth at that moment. Errors evolve whether or not anything is delivered.</summary>
    internal void Advance(double now, double dt, Func<double, (double lat, double lon, double alt)> truthAt, long unixMillisAtNow,
        bool mock, bool produce, List<Location> output)
    {
        _biasE.Advance(dt);
        _biasN.Advance(dt);
        _biasU.Advance(dt);
        while (_nextAt <= now)
        {
            double at = _nextAt;
            _nextAt += IntervalSeconds;
            InOutage = at < _outageUntil;
            double ne = NoiseSigma(_sigma) * _rng.Gaussian(), nn = NoiseSigma(_sigma) * _rng.Gaussian(), nu = NoiseSigma(_sigma) * VerticalFactor * _rng.Gaussian();
            double accJitter = 1 + 0.08 * _rng.Gaussian();
            if (!InOutage && OutageChance > 0 && _rng.NextDouble() < OutageChance)
            {
                _outageUntil = at + _rng.Range(3, 12);
                InOutage = true;
            }
            if (InOutage || !produce) continue;
            var (lat, lon, alt) = truthAt(at);
            const double mPerDeg = 111195;
            lat += (_biasN.Value + nn) / mPerDeg;
            lon += (_biasE.Value + ne) / (mPerDeg * Math.Cos(lat * Math.PI / 180));
            // 68 % of a 2-D normal lies within 1.51 sigma.
            float accuracy = (float)Math.Round(Math.Max(1, 1.51 * _sigma * accJitter), 1);
            output.Add(new Location
            {
                Latitude = lat,
                Longitude = lon,
                HasAltitude = HasAltitude,
                Altitude = HasAltitude ? alt + _biasU.Value + nu : 0,
                HasAccuracy = true,
                Accuracy = accuracy,
                Provider = Provider,
                Time = unixMillisAtNow - (long)Math.Round((now - at) * 1000),
                IsMock = mock,
                IsFromMockProvider = mock,
            });
        }
    }
}
