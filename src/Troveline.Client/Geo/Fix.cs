namespace Troveline.Client.Geo;

/// <summary>One position fix, copied by value. The default value is the "no fix" zero.</summary>
public readonly record struct Fix
{
    private readonly string? _provider;

    public Fix(double lat, double lon, double altitudeM, float accuracyM, bool mock, DateTime takenUtc, string provider)
    {
        Lat = lat;
        Lon = lon;
        AltitudeM = altitudeM;
        AccuracyM = accuracyM;
        Mock = mock;
        TakenUtc = takenUtc;
        _provider = provider;
    }

    /// <summary>WGS 84 degrees.</summary>
    public double Lat { get; init; }
    public double Lon { get; init; }
    /// <summary>Metres as the location service reports them; 0 when it gave none.</summary>
    public double AltitudeM { get; init; }
    /// <summary>Horizontal accuracy radius in metres; 999 when the location service gave none.</summary>
    public float AccuracyM { get; init; }
    /// <summary>The system marked the fix as coming from a mock provider.</summary>
    public bool Mock { get; init; }
    public DateTime TakenUtc { get; init; }
    /// <summary>When it was taken on the device's monotonic clock (nanoseconds since boot), the clock the camera's
    /// frames are paired on; 0 when unknown.</summary>
    public long TakenElapsedNanos { get; init; }
    /// <summary>"gps", "network", another provider's name, or empty.</summary>
    public string Provider { get => _provider ?? ""; init => _provider = value; }
}
