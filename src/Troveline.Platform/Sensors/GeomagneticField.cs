namespace Troveline.Platform.Sensors;

/// <summary>The Earth's main magnetic field at a place and time, from the World Magnetic Model. Angles in degrees,
/// strengths in nanotesla.</summary>
public sealed class GeomagneticField
{
    private readonly MagneticFieldVector _field;

    /// <param name="latitudeDeg">Geodetic latitude, degrees.</param>
    /// <param name="longitudeDeg">Degrees east.</param>
    /// <param name="altitudeM">Metres above the ellipsoid (mean sea level is close enough for declination).</param>
    /// <param name="timeMillis">Milliseconds since 1970-01-01 UTC.</param>
    public GeomagneticField(float latitudeDeg, float longitudeDeg, float altitudeM, long timeMillis)
    {
        if (!float.IsFinite(latitudeDeg) || !float.IsFinite(longitudeDeg) || !float.IsFinite(altitudeM))
            throw new ArgumentException($"A geomagnetic field needs finite coordinates, not {latitudeDeg}, {longitudeDeg}, {altitudeM} m.");
        // Keep clear of the pole, where the horizontal field and so the declination are undefined.
        double lat = Math.Clamp((double)latitudeDeg, -89.99999, 89.99999);
        var utc = DateTime.UnixEpoch.AddMilliseconds(timeMillis);
        _field = WorldMagneticModel.Wmm2025.Evaluate(lat, longitudeDeg, altitudeM / 1000.0, WorldMagneticModel.DecimalYear(utc));
    }

    /// <summary>Degrees east of true north that the horizontal field points (magnetic north); west negative.</summary>
    public float Declination => (float)_field.DeclinationDeg;
    public float Inclination => (float)_field.InclinationDeg;
    public float X => (float)_field.NorthNt;
    public float Y => (float)_field.EastNt;
    public float Z => (float)_field.DownNt;
    public float HorizontalStrength => (float)_field.HorizontalNt;
    public float FieldStrength => (float)_field.TotalNt;
}
