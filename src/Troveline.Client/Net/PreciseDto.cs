namespace Troveline.Client.Net;

// Members are named exactly as the service's JSON keys.
/// <summary>A precise pose stored with a thing (metres, degrees).</summary>
public sealed class PreciseDto
{
    public double altitudeM;
    public double headingDeg;
    public double accuracyM;
}
