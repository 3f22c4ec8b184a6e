using System.Numerics;
using Troveline.Client.Ar;
using Troveline.Client.Geo;
using Troveline.Platform.Scene;
using Troveline.Platform.Sim;

namespace Troveline.Bench.Fusion;

/// <summary>One scripted walk through the simulator with the real GPS and compass components feeding a
/// <see cref="GeoFrame"/> as the AR finder does, measuring where things 30 m away would be placed against where
/// they truly are in AR space.</summary>
public sealed class FusionRun
{
    private const double FrameSeconds = 1.0 / 30;
    private const double TargetDistanceM = 30;

    public double WarmUpSeconds { get; init; } = 60;
    public double TotalSeconds { get; init; } = 300;

    public FusionResult Run(SimOptions options)
    {
        using var device = new SimDevice(options, new DateTime(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc));
        // A 200 m loop: 60 m by 40 m around the origin.
        device.Walk = SimWalk.Rectangle(-30, -20, 60, 40);

        var clock = new FrameClock();
        var world = new SceneWorld(clock);
        var root = world.Create("root");
        var gps = root.AddComponent<Gps>();
        gps.Device = device;
        var compass = root.AddComponent<Compass>();
        compass.Device = device;
        gps.Begin();
        compass.Acquire();
        device.Tracking.Start(device.Truth);

        var frame = new GeoFrame();
        var fused = new List<double>();
        var naive = new List<double>();
        DateTime lastFix = default;
        double nextSample = WarmUpSeconds;

        for (double t = FrameSeconds; t <= TotalSeconds + 1e-9; t += FrameSeconds)
        {
            device.Step(FrameSeconds);
            device.Flush();
            clock.Advance(t, FrameSeconds);
            world.Tick();
            world.EndOfFrame();

            var tracking = device.Tracking;
            var cam = tracking.Position;
            Vector3 axis = compass.UsedTop ? tracking.Top : tracking.Forward;
            bool axisLevel = Math.Sqrt(axis.X * axis.X + axis.Z * axis.Z) > 0.5;
            double axisYaw = GeoFrame.YawDeg(axis.X, axis.Z);

            if (compass.HasReading && !compass.NeedsCalibration && axisLevel)
                frame.AddYawSample(axisYaw, compass.HeadingDeg, 0.03);
            bool haveFix = gps.TryGet(out var fix);
            if (haveFix && !fix.Mock && fix.TakenUtc != lastFix)
            {
                lastFix = fix.TakenUtc;
                frame.AddFix(fix.Lat, fix.Lon, fix.AccuracyM, cam.X, cam.Z, 3);
            }

            if (t + 1e-9 < nextSample) continue;
            nextSample += 1;
            if (!frame.HasYaw || !frame.HasOrigin || !haveFix || !compass.HasReading) continue;
            var truth = device.Truth;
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
                double nx = cam.X + oe * Math.Cos(naiveNorth) + on * Math.Sin(naiveNorth);
                double nz = cam.Z + on * Math.Cos(naiveNorth) - oe * Math.Sin(naiveNorth);
                naive.Add(Math.Sqrt((nx - rx) * (nx - rx) + (nz - rz) * (nz - rz)));
            }
        }
        compass.Release();
        root.Destroy();
        world.EndOfFrame();
        if (fused.Count == 0) throw new InvalidOperationException("The frame never had both a yaw and an origin; nothing was measured.");
        return new FusionResult(Stats.Of(fused), Stats.Of(naive));
    }
}
