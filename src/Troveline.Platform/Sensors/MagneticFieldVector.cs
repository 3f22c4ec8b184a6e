namespace Troveline.Platform.Sensors;

/// <summary>The main geomagnetic field at one point, in the geodetic frame: nanotesla north, east and down.</summary>
public readonly record struct MagneticFieldVector(double NorthNt, double EastNt, double DownNt)
{
    public double HorizontalNt => Math.Sqrt(NorthNt * NorthNt + EastNt * EastNt);
    public double TotalNt => Math.Sqrt(NorthNt * NorthNt + EastNt * EastNt + DownNt * DownNt);

    /// <summary>Degrees east of true north (west negative).</summary>
    public double DeclinationDeg => Math.Atan2(EastNt, NorthNt) * 180 / Math.PI;

    /// <summary>Degrees below the horizontal (upward negative).</summary>
    public double InclinationDeg => Math.Atan2(DownNt, HorizontalNt) * 180 / Math.PI;
}
