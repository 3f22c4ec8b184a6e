using Troveline.Platform.Sensors;

namespace Troveline.Platform.Sim;

/// <summary>One location provider's error model, as a phone's chip behaves: a slowly wandering bias per axis (most
/// of the error), small fix-to-fix jitter because the chip smooths its solution, about half a second of latency
/// (the reported position is where the phone was a moment ago), urban-canyon multipath where tall buildings close in
/// the sky (excursions of 10–30 m to the far side of the street, lasting seconds), outages, and a reported accuracy
/// (a 68 % radius) that follows the error but is optimistic during multipath. <see cref="SigmaM"/> is the open-sky
/// 1-sigma error per horizontal axis in metres; every error scales with it (0 gives the truth, late by the latency).
/// Each effect has a switch.</summary>
public sealed class SimGpsModel
{
    // 68 % of a 2-D normal lies within 1.51 sigma.
    private const double Radius68 = 1.51;
    private const double TownBiasGain = 3.2;
    private const double MultipathGainM = 35;
    private const double MultipathMostSigma = 1.0;
    private const double MultipathThreshold = 0.45;
    private const double Reference = 2;

    private readonly SimRandom _rng;
    private readonly GaussMarkov _biasE, _biasN, _biasU, _multipath, _accuracyWander;
    private double _sigma;
    private double _nextAt;
    private double _outageUntil = double.NegativeInfinity;
    private double _jitterE, _jitterN;

    public SimGpsModel(string provider, SimRandom rng, double sigmaM, double intervalSeconds, double biasTauSeconds)
    {
        Provider = provider;
        _rng = rng;
        _sigma = Math.Max(0, sigmaM);
        IntervalSeconds = intervalSeconds;
        _biasE = new GaussMarkov(rng, 1, biasTauSeconds);
        _biasN = new GaussMarkov(rng, 1, biasTauSeconds);
        _biasU = new GaussMarkov(rng, 1, biasTauSeconds);
        _multipath = new GaussMarkov(rng, 1, 6);
        _accuracyWander = new GaussMarkov(rng, 0.25, 20);
    }

    public string Provider { get; }
    public double IntervalSeconds { get; }

    /// <summary>Open-sky 1-sigma error per horizontal axis, metres.</summary>
    public double SigmaM
    {
        get => _sigma;
        set => _sigma = Math.Max(0, value);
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

    /// <summary>How late a fix reaches the app, seconds: the chip's filter and its hand-over. Each fix draws its own
    /// between these two (from <see cref="Lateness"/>; without one, their middle).</summary>
    public double LatencyMinSeconds { get; set; } = 0.3;
    public double LatencyMaxSeconds { get; set; } = 1.0;

    /// <summary>Draws each fix's lateness; null = always the middle of the range.</summary>
    public SimRandom? Lateness { get; set; }

    /// <summary>How far the satellites' time, which fixes are stamped with, runs ahead of the phone's wall clock,
    /// seconds: the two clocks differ, so a fix's wall-clock time cannot be paired with the camera's frames.</summary>
    public double ClockOffsetSeconds { get; set; }

    /// <summary>The chip smooths its solution: small fix-to-fix jitter. Off: every fix carries fresh noise of about
    /// half the error (a raw receiver).</summary>
    public bool Smoothing { get; set; } = true;

    /// <summary>Reflections off tall buildings pull fixes across the street.</summary>
    public bool Multipath { get; set; } = true;

    /// <summary>The reported accuracy misses most of a multipath excursion (as phones do). Off: it owns up to it.</summary>
    public bool OptimisticAccuracy { get; set; } = true;

    /// <summary>Every fix reports this accuracy (metres) instead of the model's own figure; null = the model's.</summary>
    public float? ReportedAccuracyM { get; set; }

    /// <summary>How closed in the sky is where the phone stands (0 open to 1), and the direction away from the nearest
    /// tall facade; null = open sky everywhere.</summary>
    public Func<double, double, (double Share, double AwayEast, double AwayNorth)>? SkyAt { get; set; }

    /// <summary>Simulated time of the next report due (delivered or not).</summary>
    internal double NextAt => _nextAt;

    /// <summary>True during an outage.</summary>
    public bool InOutage { get; private set; }

    /// <summary>The current bias east/north in metres (open-sky size), for the panel and tests.</summary>
    public (double east, double north) Bias => (BiasSigma * _biasE.Value, BiasSigma * _biasN.Value);

    /// <summary>The error of the last fix east/north in metres, and the share of it from multipath.</summary>
    public (double East, double North, double MultipathM) LastError { get; private set; }

    private double Scale => _sigma / Reference;
    private double BiasSigma => 0.9 * _sigma;
    private double JitterSigma => (Smoothing ? 0.12 : 0.5) * _sigma;

    /// <summary>Advances to <paramref name="now"/> and returns the reports due by then (at most one per interval),
    /// each from the truth its lateness before it, stamped with the satellites' time of that moment and the phone's
    /// boot time of it. Errors evolve whether or not anything is delivered.</summary>
    internal void Advance(double now, double dt, Func<double, (double east, double north, double up)> truthAt, SimGeodesy geodesy,
        long unixMillisAtNow, long elapsedNanosAtNow, bool mock, bool produce, List<Location> output)
    {
        _biasE.Advance(dt);
        _biasN.Advance(dt);
        _biasU.Advance(dt);
        _multipath.Advance(dt);
        _accuracyWander.Advance(dt);
        while (_nextAt <= now)
        {
            double at = _nextAt;
            _nextAt += IntervalSeconds;
            InOutage = at < _outageUntil;
            // A smoothed chip's jitter is itself low-passed: consecutive fixes share most of it.
            double keep = Smoothing ? 0.7 : 0;
            double fresh = Math.Sqrt(1 - keep * keep);
            _jitterE = keep * _jitterE + fresh * _rng.Gaussian();
            _jitterN = keep * _jitterN + fresh * _rng.Gaussian();
            double nu = _rng.Gaussian();
            if (!InOutage && OutageChance > 0 && _rng.NextDouble() < OutageChance)
            {
                _outageUntil = at + _rng.Range(3, 12);
                InOutage = true;
            }
            if (InOutage || !produce) continue;

            double late = Lateness is { } r ? r.Range(LatencyMinSeconds, LatencyMaxSeconds) : (LatencyMinSeconds + LatencyMaxSeconds) / 2;
            double takenAgo = now - at + late;
            var (e, n, u) = truthAt(now - takenAgo);
            var (share, awayE, awayN) = SkyAt?.Invoke(e, n) ?? (0, 0, 0);
            double town = 1 + TownBiasGain * share;
            double mp = Multipath ? Scale * MultipathGainM * share * Math.Clamp(_multipath.Value - MultipathThreshold, 0, MultipathMostSigma) : 0;
            double errE = town * BiasSigma * _biasE.Value + JitterSigma * _jitterE + mp * awayE;
            double errN = town * BiasSigma * _biasN.Value + JitterSigma * _jitterN + mp * awayN;
            LastError = (errE, errN, mp);
            geodesy.ToLatLon(e + errE, n + errN, out var lat, out var lon);

            // The chip knows its solution lags a little behind a walking phone, by up to a second.
            double sigma = Math.Sqrt(Sq(town * BiasSigma) + Sq(JitterSigma) + Sq(0.4 * Scale));
            double reported = Radius68 * sigma * Math.Exp(_accuracyWander.Value) + (OptimisticAccuracy ? 0.3 : 1.0) * mp;
            float accuracy = ReportedAccuracyM ?? (float)Math.Round(Math.Max(1, reported), 1);
            output.Add(new Location
            {
                Latitude = lat,
                Longitude = lon,
                HasAltitude = HasAltitude,
                Altitude = HasAltitude ? geodesy.OriginAltitudeM + u + VerticalFactor * (town * BiasSigma * _biasU.Value + JitterSigma * nu) : 0,
                HasAccuracy = true,
                Accuracy = accuracy,
                Provider = Provider,
                Time = unixMillisAtNow - (long)Math.Round((takenAgo - ClockOffsetSeconds) * 1000),
                ElapsedRealtimeNanos = elapsedNanosAtNow - (long)Math.Round(takenAgo * 1e9),
                IsMock = mock,
                IsFromMockProvider = mock,
            });
        }
    }

    private static double Sq(double v) => v * v;
}
