namespace Troveline.Service.Rules;

/// <summary>A position sent by the phone: degrees, accuracy in metres (999 = the phone gave none).</summary>
public sealed record Fix(double Lat, double Lon, double AccuracyM, bool Mock);
