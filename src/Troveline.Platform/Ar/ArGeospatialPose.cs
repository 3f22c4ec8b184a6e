using System.Numerics;

namespace Troveline.Platform.Ar;

/// <summary>The camera's pose on the earth as the visual positioning service estimates it. <see cref="EunRotation"/>
/// turns the camera's axes (looking along local +z, top along +y) into an east-up-north frame. Accuracies are
/// 68th-percentile radii: metres, and degrees for the yaw.</summary>
public readonly record struct ArGeospatialPose(
    double Latitude,
    double Longitude,
    double Altitude,
    Quaternion EunRotation,
    double HorizontalAccuracy,
    double VerticalAccuracy,
    double OrientationYawAccuracy);
