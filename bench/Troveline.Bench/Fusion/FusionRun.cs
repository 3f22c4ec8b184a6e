using System.Numerics;
using Troveline.Client.Ar;
using Troveline.Client.Geo;
using Troveline.Platform.Ar;
using Troveline.Platform.Scene;
using Troveline.Platform.Sim;

namespace Troveline.Bench.Fusion;

/// <summary>One scripted walk through the simulator with the real GPS and compass components feeding a
/// <see cref="GeoFrame"/> as the AR finder does, measuring where things 30 m away would be placed against where
/// they truly are in AR space. The naive placement puts a thing at the camera's position when the latest fix was
/// taken, offset by the fix-to-thing vector turned by the compass. The AR session runs with visual positioning on,
/// whose pose error is measured too once it counts as precise.</summary>
public sealed class FusionRun
{
    private const double FrameSeconds = 1.0 / 30;
    private const double TargetDistanceM = 30;
    private const double PreciseHorizontalM = 5;

    public double WarmUpSeconds { get; init; } = 60;
    public double TotalSeconds { get; init; } = 300;

    /// <summary>Around the block east of the park, on its pavement, between the facades and the parked cars.</summary>
    public static SimWalk Town => SimWalk.Rectangle(64.5, -51.5, 63, 103);

    /// <summary>A loop on the park's lawn, far from any building.</summary>
    public static SimWalk Open => SimWalk.Rectangle(-25, -20, 50, 40);

    public FusionResult Run(SimOptions options, SimWalk walk)
    {
        using var device = new SimDevice(options, new DateTime(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc));
        device.Walk = walk;

        var clock = new FrameClock();
        var world = new SceneWorld(clock);
        var root = world.Create("root");
        var gps = root.AddComponent<Gps>();
        gps.Device = device;
        var compass = root.AddComponent<Compass>();
        compass.Device = device;
        gps.Begin();
        compass.Acquire();
        var ar = device.Ar;
        ar.InitializeLoader();
        ar.StartSubsystems();
        ar.StartSession(attemptUpdate: true);

        var frame = new GeoFrame();
        var fused = new List<double>();
        var naive = new List<double>();
        var precise = new List<double>();
        var cameraTrail = new CameraTrail(300);
        DateTime lastFix = default;
        double nextSample = WarmUpSeconds;

        for (double t = FrameSeconds; t <= TotalSeconds + 1e-9; t += FrameSeconds)
        {
            device.Step(FrameSeconds);
            device.Flush();
            clock.Advance(t, FrameSeconds);
            world.Tick();
            world.EndOfFrame();
            if (ar.TrackingState != ArTrackingState.Tracking) continue;
            ar.SetGeospatialMode(ArGeospatialMode.Enabled);

            var tracking = device.Tracking;
            var cam = tracking.Position;
            cameraTrail.Add(device.SimClock.ElapsedRealtimeNanos, cam.X, cam.Z);
            Vector3 axis = compass.UsedTop ? tracking.Top : tracking.Forward;
            bool axisLevel = Math.Sqrt(axis.X * axis.X + axis.Z * axis.Z) > 0.5;
            double axisYaw = GeoFrame.YawDeg(axis.X, axis.Z);

            if (compass.HasReading && !compass.NeedsCalibration && axisLevel)
                frame.AddYawSample(axisYaw, compass.HeadingDeg, 0.03);
            bool haveFix = gps.TryGet(out var fix);
            if (haveFix && !fix.Mock && fix.TakenUtc != lastFix)
            {
                lastFix = fix.TakenUtc;
                cameraTrail.TryAt(fix.TakenElapsedNanos, out var fx0, out var fz0);
                frame.AddFix(fix.Lat, fix.Lon, fix.AccuracyM, fx0, fz0, 3);
            }

            if (t + 1e-9 < nextSample) continue;
            nextSample += 1;
            var truth = device.Truth;
            if (ar.EarthTrackingState == ArTrackingState.Tracking && ar.CameraGeospatialPose is { HorizontalAccuracy: <= PreciseHorizontalM } pose)
            {
                device.Geodesy.ToEastNorth(pose.Latitude, pose.Longitude, out var pe, out var pn);
                precise.Add(Math.Sqrt((pe - truth.East) * (pe - truth.East) + (pn - truth.North) * (pn - truth.North)));
            }
            if (!frame.HasYaw || !frame.HasOrigin || !haveFix || !compass.HasReading) continue;
            cameraTrail.TryAt(fix.TakenElapsedNanos, out var camX, out var camZ);
            var camAtFix = new Vector3((float)camX, 0, (float)camZ);
            double naiveNorth = GeoFrame.Wrap(axisYaw - compass.HeadingDeg) * Math.PI / 180;
            for (int k = 0; k < 8; k++)
            {
                double b = k * 45 * Math.PI / 180;
                double te = truth.East + TargetDistanceM * Math.Sin(b), tn = truth.North + TargetDistanceM * Math.Cos(b);
                device.Geodesy.ToLatLon(te, tn, out var lat, out var lon);
                var (rx, rz) = tracking.TruthToAr(truth, te, tn);

                var (fx, fz) = frame.ToAr(lat, lon);
                fused.Add(Math.Sqrt((fx - rx) * (fx - rx) + (fz - rz) * (fz - rz)));

                GeoText.Offset(fix.Lat, fix.Lon, lat, lon, out var oe, out var on);
                double nx = camAtFix.X + oe * Math.Cos(naiveNorth) + on * Math.Sin(naiveNorth);
                double nz = camAtFix.Z + on * Math.Cos(naiveNorth) - oe * Math.Sin(naiveNorth);
                naive.Add(Math.Sqrt((nx - rx) * (nx - rx) + (nz - rz) * (nz - rz)));
            }
        }
        compass.Release();
        root.Destroy();
        world.EndOfFrame();
        if (fused.Count == 0) throw new InvalidOperationException("The frame never had both a yaw and an origin; nothing was measured.");
        return new FusionResult(fused, naive, precise);
    }
}
