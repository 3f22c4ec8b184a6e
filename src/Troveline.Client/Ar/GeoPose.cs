namespace Troveline.Client.Ar;

/// <summary>One precise geospatial camera pose with its accuracies (68th-percentile radii). <see cref="TakenAt"/> is
/// the unscaled app time in seconds when it was read.</summary>
public readonly record struct GeoPose(
    double Lat,
    double Lon,
    double AltitudeM,
    double HeadingDeg,
    double HorizontalAccuracyM,
    double VerticalAccuracyM,
    double YawAccuracyDeg,
    bool UsedTop,
    float TakenAt);
