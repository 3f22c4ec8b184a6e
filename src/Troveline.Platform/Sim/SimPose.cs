using System.Numerics;

namespace Troveline.Platform.Sim;

/// <summary>Where the simulated phone is and how it is held. East/north/up in metres from the world's origin (up is
/// the phone's height above the origin's ground). Yaw: degrees clockwise from true north of the camera's viewing
/// direction (of the top edge when the camera points straight down); pitch: camera above the horizon, degrees
/// (−90 lying face up); roll: degrees about the viewing direction, clockwise as the user sees the screen.</summary>
public readonly record struct SimPose(double East, double North, double Up, double YawDeg, double PitchDeg, double RollDeg)
{
    /// <summary>Standing at the origin, phone at eye height, upright, facing north.</summary>
    public static SimPose Start => new(0, 0, 1.5, 0, 0, 0);

    /// <summary>The device's axes in east/north/up: x to the right of the screen, y to the top edge, z out of the screen
    /// (the camera looks along −z).</summary>
    public void Axes(out Vector3d right, out Vector3d top, out Vector3d outOfScreen) => Axes(YawDeg, PitchDeg, RollDeg, out right, out top, out outOfScreen);

    public static void Axes(double yawDeg, double pitchDeg, double rollDeg, out Vector3d right, out Vector3d top, out Vector3d outOfScreen)
    {
        double y = yawDeg * Math.PI / 180, p = pitchDeg * Math.PI / 180, r = rollDeg * Math.PI / 180;
        double sy = Math.Sin(y), cy = Math.Cos(y), sp = Math.Sin(p), cp = Math.Cos(p);
        var camera = new Vector3d(sy * cp, cy * cp, sp);
        var r0 = new Vector3d(cy, -sy, 0);
        var u0 = new Vector3d(-sy * sp, -cy * sp, cp);
        double sr = Math.Sin(r), cr = Math.Cos(r);
        right = r0 * cr - u0 * sr;
        top = r0 * sr + u0 * cr;
        outOfScreen = -camera;
    }

    /// <summary>The rotation-vector quaternion (device to world, world = east/north/up) of this attitude, with the
    /// yaw shifted by <paramref name="yawOffsetDeg"/> (a magnetic frame, an error).</summary>
    public Quaternion RotationVector(double yawOffsetDeg = 0, double pitchOffsetDeg = 0, double rollOffsetDeg = 0)
    {
        Axes(YawDeg + yawOffsetDeg, PitchDeg + pitchOffsetDeg, RollDeg + rollOffsetDeg, out var x, out var y, out var z);
        return FromAxes(x, y, z);
    }

    /// <summary>The camera's rotation in an east-up-north frame (scene space: x east, y up, z north): local +z the viewing
    /// direction, +y the top edge, with the yaw shifted by <paramref name="yawOffsetDeg"/>.</summary>
    public Quaternion EunRotation(double yawOffsetDeg = 0)
    {
        Axes(YawDeg + yawOffsetDeg, PitchDeg, RollDeg, out var right, out var top, out var outOfScreen);
        var fwd = -outOfScreen;
        // Rows: the images of the camera's x, y and z axes.
        var m = new Matrix4x4(
            (float)right.X, (float)right.Z, (float)right.Y, 0,
            (float)top.X, (float)top.Z, (float)top.Y, 0,
            (float)fwd.X, (float)fwd.Z, (float)fwd.Y, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    // Quaternion of the rotation whose matrix has the columns x, y, z (Shepperd's method).
    private static Quaternion FromAxes(Vector3d x, Vector3d y, Vector3d z)
    {
        double m00 = x.X, m10 = x.Y, m20 = x.Z, m01 = y.X, m11 = y.Y, m21 = y.Z, m02 = z.X, m12 = z.Y, m22 = z.Z;
        double trace = m00 + m11 + m22;
        double qw, qx, qy, qz;
        if (trace > 0)
        {
            double s = Math.Sqrt(trace + 1) * 2;
            qw = 0.25 * s; qx = (m21 - m12) / s; qy = (m02 - m20) / s; qz = (m10 - m01) / s;
        }
        else if (m00 > m11 && m00 > m22)
        {
            double s = Math.Sqrt(1 + m00 - m11 - m22) * 2;
            qw = (m21 - m12) / s; qx = 0.25 * s; qy = (m01 + m10) / s; qz = (m02 + m20) / s;
        }
        else if (m11 > m22)
        {
            double s = Math.Sqrt(1 + m11 - m00 - m22) * 2;
            qw = (m02 - m20) / s; qx = (m01 + m10) / s; qy = 0.25 * s; qz = (m12 + m21) / s;
        }
        else
        {
            double s = Math.Sqrt(1 + m22 - m00 - m11) * 2;
            qw = (m10 - m01) / s; qx = (m02 + m20) / s; qy = (m12 + m21) / s; qz = 0.25 * s;
        }
        // The sensor reports w >= 0.
        if (qw < 0) { qw = -qw; qx = -qx; qy = -qy; qz = -qz; }
        return new Quaternion((float)qx, (float)qy, (float)qz, (float)qw);
    }
}
