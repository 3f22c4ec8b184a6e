/*
 * Holds a random error that each Advance decays toward zero and refills with fresh noise, starting
 * from a full-sigma draw so it needs no warm-up.
 */
namespace Troveline.Platform.Sim;

/// <summary>A slowly wandering error: first-order Gauss–Markov with a steady-state sigma and a correlation time.</summary>
public sealed class GaussMarkov
{
    private readonly SimRandom _rng;

    public GaussMarkov(SimRandom rng, double sigma, double tauSeconds)
    {
        _rng = rng;
        Sigma = sigma;
        TauSeconds = tauSeconds;
        Value = sigma * rng.Gaussian();
    }

    public double Sigma { get; set; }
    public double TauSeconds { get; }
    public double Value { get; private set; }

    public double Advance(double dt)
    {
        if (dt <= 0) return Value;
        double k = Math.Exp(-dt / TauSeconds);
        // The root keeps a settled variance at Sigma squared whatever the step: for dt =
        // TauSeconds, k is 0.37 and the noise factor 0.93.
        Value = Value * k + Sigma * Math.Sqrt(1 - k * k) * _rng.Gaussian();
        return Value;
    }
}
