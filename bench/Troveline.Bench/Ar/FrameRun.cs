using System.Diagnostics;
using Silk.NET.OpenGL;
using Troveline.Bench.Ui;
using Troveline.Client.Screens;
using Troveline.Platform;
using Troveline.Platform.Ar;
using Troveline.Platform.Render;
using Troveline.Platform.Sensors;
using Troveline.Platform.Sim;

namespace Troveline.Bench.Ar;

/// <summary>The finder in a real window (an X window when there is a display, else SDL's offscreen driver; the GL is
/// the machine's own either way) over the simulated town's camera image, with the card and top bar on top: whole-frame
/// times with 50 things standing ahead and with none, unpaced, each frame waiting for the GL to finish the previous
/// one; and the CPU the process spends at the AR views' 30 frames a second.</summary>
internal sealed class FrameRun : IDisposable
{
    private readonly SdlWindowHost _window;
    private readonly Engine _engine = new();
    private readonly SimDevice _device = new(new SimOptions(), new DateTime(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc));
    private readonly ArApp _app;
    private readonly SimPose _start;
    private readonly SimCameraImage _image;

    /// <summary>Draws the camera image as it used to be drawn: whole and at the view's resolution every frame (the
    /// baseline the cheaper drawing is measured against).</summary>
    public void CameraImageEveryFrame(bool on)
    {
        _image.RedrawEveryFrames = on ? 1 : 2;
        _image.ResolutionScale = on ? 1 : 0.7;
    }

    /// <summary>A window of <paramref name="width"/> × <paramref name="height"/> pixels, the phone standing at
    /// <paramref name="start"/> (default: the park's middle, facing north), with or without precise positioning.</summary>
    public FrameRun(int width = 540, int height = 1170, SimPose? start = null, bool precise = false)
    {
        _start = start ?? SimPose.Start;
        _device.Truth = _start;
        VideoDriver = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? "offscreen" : "x11";
        _window = SdlWindowHost.Open(new WindowOptions { Title = "ar bench", Width = width, Height = height, VideoDriver = VideoDriver, Resizable = false });
        _window.Attach(_engine);
        SensorDevices.Default = _device;
        ArDevices.Default = _device.Ar;
        var image = _image = new SimCameraImage(_device);
        _device.Ar.ImageSource = image;
        _engine.AddLayer(image);
        GlRenderer.Of(_engine);
        _engine.InsertLayer(1, new SimControlLayer(_engine, _device));
        _app = new ArApp(_engine, _device, precise, _window.DeviceWindow);
        // The app starts on Nearby and waits for a GPS fix, as a person does before tapping "Find it".
        var first = new Client(_engine, 0, () => _app.App.Current is NearbyScreen && _app.App.Gps.TryGet(out _));
        _window.Run(first, () => 0);
        if (!first.Ready) throw new InvalidOperationException($"The app never had a GPS fix within {Client.WarmSeconds} s.");
    }

    public string Renderer => _window.GlRendererName;

    /// <summary>"x11" (a real window) or "offscreen".</summary>
    public string VideoDriver { get; }

    /// <summary>Draw calls of the last measured frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Opens the finder with this many things ahead of the phone (within ±10° of its heading, 8 to 90 m away),
    /// waits until their markers stand, then times <paramref name="frames"/> frames.</summary>
    public List<double> Measure(int things, int frames) => Measure(things, frames, 0).Times;

    /// <summary>As <see cref="Measure(int, int)"/>, at <paramref name="fps"/> frames a second (0: unpaced); also the
    /// CPU the whole process spent meanwhile (every thread, the GL's included), in cores.</summary>
    public (List<double> Times, double Cores) Measure(int things, int frames, int fps)
    {
        Open(things);
        // Walking on at 1.4 m/s while measured, as the finder is used: a still phone would never draw its camera
        // image again.
        var at = _device.Truth;
        double yaw = at.YawDeg * Math.PI / 180;
        var timed = new Client(_engine, frames, null, (t, i) => _device.Truth = at with
        {
            East = at.East + 1.4 / 30 * i * Math.Sin(yaw),
            North = at.North + 1.4 / 30 * i * Math.Cos(yaw),
        });
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        _window.Run(timed, () => fps);
        process.Refresh();
        double cores = (process.TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
        DrawCalls = GlRenderer.Of(_engine).LastDrawCalls;
        _app.App.Back();
        _device.Truth = at;
        return (timed.Times, cores);
    }

    // The finder with this many things ahead (within ±10° of the phone's heading, 8 to 90 m away), warmed: AR up, the
    // frame fused and every marker standing (or, with none, the view tracking), then 2 s more.
    private ArScreen Open(int things)
    {
        double yaw = _start.YawDeg * Math.PI / 180;
        var spots = Enumerable.Range(0, things).Select(i =>
        {
            double bearing = yaw + (i * 7 % 21 - 10) * Math.PI / 180, d = 8 + 82.0 * i / Math.Max(1, things - 1);
            return (_start.East + d * Math.Sin(bearing), _start.North + d * Math.Cos(bearing));
        });
        var list = _app.Things(spots);
        _app.Stub.Things = list;
        var finder = new ArScreen(list);
        _app.App.Push(finder);
        var warm = new Client(_engine, 0, () => (things == 0 ? _app.App.Ar.Tracking && finder.Geo.HasOrigin : finder.Markers.Count == things && finder.Markers.Values.All(m => m.Visible)));
        _window.Run(warm, () => 0);
        if (!warm.Ready) throw new InvalidOperationException($"The finder never stood its {things} markers within {Client.WarmSeconds} s; nothing was measured.");
        return finder;
    }

    /// <summary>A look at the finder with this many things ahead, written to <paramref name="path"/> after
    /// <paramref name="waitSeconds"/> more; with <paramref name="awayFirst"/>, after a screen over it for 12 s during
    /// which the user walked 12 m on and turned 20° to the left (back from a locker).</summary>
    public void Shot(int things, string path, bool awayFirst = false, double waitSeconds = 0)
    {
        Open(things);
        if (waitSeconds > 0) _window.Run(new Client(_engine, (int)(waitSeconds * 30), null), () => 30);
        if (awayFirst)
        {
            _app.App.Push(new Troveline.Bench.Ar.AwayScreen());
            var left = _device.Truth;
            double yaw = left.YawDeg * Math.PI / 180;
            var walked = new Client(_engine, 360, null, (t, i) => _device.Truth = left with
            {
                East = left.East + 12.0 * i / 360 * Math.Sin(yaw),
                North = left.North + 12.0 * i / 360 * Math.Cos(yaw),
                YawDeg = left.YawDeg - 20.0 * i / 360,
            });
            _window.Run(walked, () => 30);
            _app.App.Back();
            _window.Run(new Client(_engine, 90, null), () => 30);
        }
        _window.ScreenshotNextFrame(path);
        _window.Run(new Client(_engine, 2, null), () => 0);
        _app.App.Back();
    }

    public void Dispose()
    {
        _app.Dispose();
        _window.Dispose();
    }

    /// <summary>Runs the engine until <c>ready</c> holds (plus 2 s) or, when measuring, for the given frames.</summary>
    private sealed class Client(Engine engine, int frames, Func<bool>? ready, Action<double, int>? each = null) : EngineClient(engine)
    {
        public const double WarmSeconds = 60;

        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private double _last = -1, _readyAt = -1;
        private GL? _gl;

        public List<double> Times { get; } = new(frames);
        public bool Ready => _readyAt >= 0;

        public override bool Running => ready != null
            ? _clock.Elapsed.TotalSeconds < WarmSeconds && (_readyAt < 0 || _clock.Elapsed.TotalSeconds < _readyAt + 2)
            : Times.Count < frames;

        public override void Update(double time, double dt)
        {
            _gl?.Finish();
            double now = _clock.Elapsed.TotalMilliseconds;
            if (ready == null && _last >= 0) Times.Add(now - _last);
            each?.Invoke(now, Times.Count);
            _last = now;
            if (ready != null && _readyAt < 0 && ready()) _readyAt = _clock.Elapsed.TotalSeconds;
            base.Update(time, dt);
        }

        public override void Render3D(GL? gl, int pixelWidth, int pixelHeight)
        {
            _gl = gl;
            base.Render3D(gl, pixelWidth, pixelHeight);
        }
    }
}
