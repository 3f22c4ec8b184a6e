using Troveline.Platform.Input;

namespace Troveline.Platform.Sim;

/// <summary>Moves the truth pose from the keyboard and mouse: W/S walk, A/D step sideways, Left/Right turn,
/// Up/Down tilt the phone, Q/E roll; dragging turns and tilts.</summary>
public sealed class SimWalker
{
    public double WalkSpeedMps { get; set; } = 1.4;
    public double TurnDegPerSecond { get; set; } = 70;
    public double TiltDegPerSecond { get; set; } = 45;
    /// <summary>Degrees of turn per pixel dragged.</summary>
    public double DragDegPerPixel { get; set; } = 0.25;

    /// <summary>Applies held keys over <paramref name="dt"/> seconds.</summary>
    public SimPose ApplyKeys(SimPose pose, KeyState keys, double dt)
    {
        double forward = (keys.IsHeld(Key.W) ? 1 : 0) - (keys.IsHeld(Key.S) ? 1 : 0);
        double side = (keys.IsHeld(Key.D) ? 1 : 0) - (keys.IsHeld(Key.A) ? 1 : 0);
        double turn = (keys.IsHeld(Key.Right) ? 1 : 0) - (keys.IsHeld(Key.Left) ? 1 : 0);
        double tilt = (keys.IsHeld(Key.Up) ? 1 : 0) - (keys.IsHeld(Key.Down) ? 1 : 0);
        double roll = (keys.IsHeld(Key.E) ? 1 : 0) - (keys.IsHeld(Key.Q) ? 1 : 0);
        return Move(pose, forward, side, turn * TurnDegPerSecond * dt, tilt * TiltDegPerSecond * dt, roll * TiltDegPerSecond * dt, dt);
    }

    /// <summary>A drag by (dx, dy) window pixels: right turns right, up tilts the camera up.</summary>
    public SimPose ApplyDrag(SimPose pose, double dxPixels, double dyPixels) =>
        Move(pose, 0, 0, dxPixels * DragDegPerPixel, -dyPixels * DragDegPerPixel, 0, 0);

    /// <summary>Walks along the ground in the direction the phone faces (forward/side in −1..1 of walking speed).</summary>
    public SimPose Move(SimPose pose, double forward, double side, double turnDeg, double tiltDeg, double rollDeg, double dt)
    {
        double yaw = (pose.YawDeg + turnDeg) % 360;
        if (yaw < 0) yaw += 360;
        double pitch = Math.Clamp(pose.PitchDeg + tiltDeg, -90, 90);
        double rollNew = Math.Clamp(pose.RollDeg + rollDeg, -90, 90);
        double h = yaw * Math.PI / 180, step = WalkSpeedMps * dt;
        double e = pose.East + (Math.Sin(h) * forward + Math.Cos(h) * side) * step;
        double n = pose.North + (Math.Cos(h) * forward - Math.Sin(h) * side) * step;
        return pose with { East = e, North = n, YawDeg = yaw, PitchDeg = pitch, RollDeg = rollNew };
    }
}
