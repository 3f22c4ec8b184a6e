using System.Numerics;
using Troveline.Client.Ar;
using Troveline.Client.Geo;
using Troveline.Client.Screens;
using Troveline.Platform;
using Troveline.Platform.Device;
using Troveline.Platform.Render;
using Troveline.Platform.Sim;

namespace Troveline.Bench.Ar;

/// <summary>One walk along a street of the simulated town with the real app's finder open, headless at 30 frames a
/// second: where its markers stand against where their things truly are in AR space, after 30 s and after 120 s of
/// walking, and where the naive placement (the latest raw fix with the compass heading, both taken when that fix
/// came) would put them.</summary>
internal sealed class PlacementRun
{
    public const double FrameSeconds = 1.0 / 30;
    public static readonly double[] SampleSeconds = [30, 120];

    private const double StandSeconds = 20; // the phone had GPS for a while before the finder opened
    private const double MeasureWithinM = 50;
    private const double WalkNorthM = 129; // the south pavement of the street at 134 m north, blocks on both sides

    /// <summary>Errors in metres, by sample time: the finder's markers, and the naive placement of the same things.</summary>
    public sealed record Result(Dictionary<double, List<double>> Markers, Dictionary<double, List<double>> Naive);

    private readonly record struct FixPose(DateTime TakenUtc, double Lat, double Lon, float CamX, float CamZ, double NorthYawDeg);

    public static Result Run(long seed, bool precise)
    {
        var host = new HeadlessHost(null, 540, 1170, FrameSeconds);
        var engine = host.Engine;
        var device = new SimDevice(new SimOptions { Seed = seed }, new DateTime(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc));
        device.Truth = SimPose.Start with { East = -120, North = WalkNorthM, YawDeg = 90 };
        engine.AddLayer(new DeviceStep(device));
        using var app = new ArApp(engine, device, precise, new HeadlessWindow(engine));
        var spots = new List<(double, double)>();
        for (double e = -130; e <= 130; e += 12)
        {
            spots.Add((e, WalkNorthM + 2));
            spots.Add((e + 6, WalkNorthM + 10));
        }
        var things = app.Things(spots);
        app.Stub.Things = things;

        host.Advance(StandSeconds);
        var finder = new ArScreen(things);
        app.App.Push(finder);
        device.Walk = new SimWalk([(-120, WalkNorthM), (130, WalkNorthM)], loop: false);

        var result = new Result([], []);
        FixPose? naive = null;
        var gps = app.App.Gps;
        var compass = app.App.Compass;
        double walked = 0;
        foreach (var at in SampleSeconds)
        {
            while (walked < at - 1e-9)
            {
                host.Step();
                walked += FrameSeconds;
                var cam = app.App.Ar.Camera;
                if (cam == null || !gps.TryGet(out var fix) || fix.Mock || naive?.TakenUtc == fix.TakenUtc) continue;
                var axis = compass.UsedTop ? cam.Object.Up : cam.Object.Forward;
                if (!compass.HasReading || axis.X * axis.X + axis.Z * axis.Z < 0.25f) continue;
                var p = cam.Object.WorldPosition;
                naive = new FixPose(fix.TakenUtc, fix.Lat, fix.Lon, p.X, p.Z, GeoFrame.Wrap(GeoFrame.YawDeg(axis.X, axis.Z) - compass.HeadingDeg));
            }
            var markers = result.Markers[at] = [];
            var naives = result.Naive[at] = [];
            var truth = device.Truth;
            for (int i = 0; i < things.Count; i++)
            {
                var (e, n) = spots[i];
                if (Math.Sqrt((e - truth.East) * (e - truth.East) + (n - truth.North) * (n - truth.North)) > MeasureWithinM) continue;
                var (tx, tz) = device.Tracking.TruthToAr(truth, e, n);
                var real = new Vector2((float)tx, (float)tz);
                if (finder.Markers.TryGetValue(things[i].id!, out var m) && m.Visible)
                    markers.Add(Vector2.Distance(new Vector2(m.Target.X, m.Target.Z), real));
                if (naive is { } f)
                {
                    GeoText.Offset(f.Lat, f.Lon, things[i].lat, things[i].lon, out var oe, out var on);
                    double th = f.NorthYawDeg * Math.PI / 180;
                    var placed = new Vector2((float)(f.CamX + oe * Math.Cos(th) + on * Math.Sin(th)), (float)(f.CamZ + on * Math.Cos(th) - oe * Math.Sin(th)));
                    naives.Add(Vector2.Distance(placed, real));
                }
            }
        }
        app.App.Back();
        host.Step();
        return result;
    }

    /// <summary>Steps the simulated phone first in every frame and waits for its callbacks to reach the app.</summary>
    private sealed class DeviceStep(SimDevice device) : IEngineLayer
    {
        public void Tick(double time, double dt)
        {
            device.Step(dt);
            device.Flush();
        }
    }
}
