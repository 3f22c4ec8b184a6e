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
/// second: where its markers stand against where their things truly are in AR space, every 2 s while the route is
/// judged, and where the naive placement would put the same things at the same moments. The naive placement is given
/// its best fair form: the latest raw fix, paired with where the camera was when that fix was taken (by the phone's
/// monotonic clock) and turned by the compass averaged over the second before it.</summary>
internal sealed class PlacementRun
{
    public const double FrameSeconds = 1.0 / 30;
    private const double SampleEverySeconds = 2;
    private const double StandSeconds = 20; // the phone had GPS for a while before the finder opened
    private const double MeasureWithinM = 50;
    private const double ThingsNorthM = 131, FarThingsNorthM = 139;
    private const double StartEastM = -120, Speed = 1.4;

    /// <summary>The routes: what the user does and when the finder is judged.</summary>
    public static readonly string[] Routes = ["kerb", "pavement", "stop", "reshow", "usable", "precise"];

    /// <summary>Errors in metres of every judged thing at every judged moment: the finder's markers, and the naive
    /// placement of the same things at the same moments.</summary>
    public sealed record Result(List<double> Markers, List<double> Naive);

    // Along the south side of the street at 134 m north: right at the kerb beside the parked cars, or in the middle of
    // the pavement between them and the facades.
    private const double KerbNorthM = 129, PavementNorthM = 127.5;

    public static Result Run(string route, long seed)
    {
        var host = new HeadlessHost(null, 540, 1170, FrameSeconds);
        var engine = host.Engine;
        var device = new SimDevice(new SimOptions { Seed = seed }, new DateTime(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc));
        double north = route == "kerb" ? KerbNorthM : PavementNorthM;
        device.Truth = SimPose.Start with { East = StartEastM, North = north, YawDeg = 90 };
        engine.AddLayer(new DeviceStep(device));
        bool precise = route is "usable" or "precise";
        if (route == "usable") device.Ar.Vps.Fixed = (10, 20);
        using var app = new ArApp(engine, device, precise, new HeadlessWindow(engine));
        var spots = new List<(double, double)>();
        for (double e = -130; e <= 130; e += 12)
        {
            spots.Add((e, ThingsNorthM));
            spots.Add((e + 6, FarThingsNorthM));
        }
        var things = app.Things(spots);
        app.Stub.Things = things;

        host.Advance(StandSeconds);
        var finder = new ArScreen(things);
        app.App.Push(finder);
        var judge = new Judge(app, device, finder, things, spots);
        var walk = new SimWalk([(StartEastM, north), (130, north)], Speed, loop: false);
        device.Walk = walk;
        switch (route)
        {
            case "stop":
                // 45 s of walking, then a minute standing where the walk stopped, facing on.
                device.Walk = new SimWalk([(StartEastM, north), (StartEastM + 45 * Speed, north)], Speed, loop: false);
                judge.Steps(host, 45, measure: false);
                judge.Steps(host, 60, measure: true);
                break;
            case "reshow":
                // 40 s of walking; then a locker's screen over the finder for 12 s, during which the user walks 15 m on
                // and turns 90° to the left; back to the finder, judged over the next 40 s as the walk goes on.
                judge.Steps(host, 40, measure: false);
                app.App.Push(new AwayScreen());
                var left = device.Truth;
                device.Walk = null;
                for (double t = 0; t < 12; t += FrameSeconds)
                {
                    device.Truth = left with { East = left.East + 15 * t / 12, YawDeg = 90 - 90 * t / 12 };
                    host.Step();
                }
                app.App.Back();
                var at = device.Truth;
                device.Walk = new SimWalk([(at.East, north), (130, north)], Speed, loop: false);
                judge.Steps(host, 40, measure: true);
                break;
            default:
                judge.Steps(host, 20, measure: false);
                judge.Steps(host, 80, measure: true);
                break;
        }
        app.App.Back();
        host.Step();
        return judge.Result;
    }

    /// <summary>Steps the frames and, while measuring, judges the markers and the naive placement every 2 s.</summary>
    private sealed class Judge(ArApp app, SimDevice device, ArScreen finder, List<Troveline.Client.Net.NearbyObject> things, List<(double E, double N)> spots)
    {
        private readonly CameraTrail _trail = new(300);
        private readonly Queue<(long Nanos, double C, double S)> _headings = new();
        private (Fix Fix, double X, double Z, double NorthYawDeg)? _naive;
        private double _sinceSample;

        public Result Result { get; } = new([], []);

        public void Steps(HeadlessHost host, double seconds, bool measure)
        {
            _sinceSample = 0;
            for (double t = 0; t < seconds - 1e-9; t += FrameSeconds)
            {
                host.Step();
                Naive();
                _sinceSample += FrameSeconds;
                if (!measure || _sinceSample < SampleEverySeconds - 1e-9) continue;
                _sinceSample = 0;
                Sample();
            }
        }

        // What the naive placement knows: the camera's path and the compass's offset from it, frame by frame, and the
        // latest raw fix paired with both at that fix's own moment.
        private void Naive()
        {
            var gps = app.App.Gps;
            var compass = app.App.Compass;
            var cam = app.App.Ar.Camera;
            if (cam == null || !app.App.Ar.Tracking) return;
            long now = gps.ElapsedRealtimeNanos;
            var p = cam.Object.WorldPosition;
            _trail.Add(now, p.X, p.Z);
            var axis = compass.UsedTop ? cam.Object.Up : cam.Object.Forward;
            if (compass.HasReading && axis.X * axis.X + axis.Z * axis.Z > 0.25f)
            {
                double d = GeoFrame.Wrap(GeoFrame.YawDeg(axis.X, axis.Z) - compass.HeadingDeg) * Math.PI / 180;
                _headings.Enqueue((now, Math.Cos(d), Math.Sin(d)));
            }
            while (_headings.Count > 0 && _headings.Peek().Nanos < now - 3_000_000_000L) _headings.Dequeue();
            if (!gps.TryGet(out var fix) || fix.Mock || _naive?.Fix.TakenUtc == fix.TakenUtc || fix.TakenElapsedNanos <= 0) return;
            if (!_trail.TryAt(fix.TakenElapsedNanos, out var x, out var z)) return;
            double c = 0, s = 0;
            foreach (var h in _headings)
                if (h.Nanos <= fix.TakenElapsedNanos && h.Nanos > fix.TakenElapsedNanos - 1_000_000_000L) { c += h.C; s += h.S; }
            if (c == 0 && s == 0) return;
            _naive = (fix, x, z, GeoFrame.Wrap(Math.Atan2(s, c) * 180 / Math.PI));
        }

        private void Sample()
        {
            var truth = device.Truth;
            if (Environment.GetEnvironmentVariable("TL_AR_DIAG") != null && _naive is { } nf && finder.Geo.HasOrigin)
            {
                device.Geodesy.ToLatLon(truth.East, truth.North, out var la, out var lo);
                var (cx, cz) = finder.Geo.ToAr(la, lo);
                var (rx, rz) = device.Tracking.TruthToAr(truth, truth.East, truth.North);
                double trueNorth = GeoFrame.Wrap(-device.Tracking.TrueHeadingOfArYaw(0));
                double yawErr(double y) => Math.Abs(GeoFrame.Wrap(y - trueNorth + 180) - 180);
                GeoText.Offset(nf.Fix.Lat, nf.Fix.Lon, la, lo, out var oe, out var on);
                double th = nf.NorthYawDeg * Math.PI / 180;
                double nx = nf.X + oe * Math.Cos(th) + on * Math.Sin(th), nz = nf.Z + on * Math.Cos(th) - oe * Math.Sin(th);
                Console.Error.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"D {Math.Sqrt((cx - rx) * (cx - rx) + (cz - rz) * (cz - rz)):0.00} {yawErr(finder.Geo.NorthYawDeg):0.00} {Math.Sqrt((nx - rx) * (nx - rx) + (nz - rz) * (nz - rz)):0.00} {yawErr(nf.NorthYawDeg):0.00} {finder.Geo.TrackSigmaDeg:0.0} {app.App.Compass.ErrorSigmaDeg:0.0}"));
            }
            for (int i = 0; i < things.Count; i++)
            {
                var (e, n) = spots[i];
                if (Math.Sqrt((e - truth.East) * (e - truth.East) + (n - truth.North) * (n - truth.North)) > MeasureWithinM) continue;
                var (tx, tz) = device.Tracking.TruthToAr(truth, e, n);
                var real = new Vector2((float)tx, (float)tz);
                // Only when both can place it, so both are judged on the same moments.
                if (_naive is not { } f || !finder.Markers.TryGetValue(things[i].id!, out var m) || !m.Visible) continue;
                Result.Markers.Add(Vector2.Distance(new Vector2(m.Target.X, m.Target.Z), real));
                GeoText.Offset(f.Fix.Lat, f.Fix.Lon, things[i].lat, things[i].lon, out var oe, out var on);
                double th = f.NorthYawDeg * Math.PI / 180;
                var placed = new Vector2((float)(f.X + oe * Math.Cos(th) + on * Math.Sin(th)), (float)(f.Z + on * Math.Cos(th) - oe * Math.Sin(th)));
                Result.Naive.Add(Vector2.Distance(placed, real));
            }
        }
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
