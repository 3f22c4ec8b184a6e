using System.Diagnostics;
using System.Globalization;
using Silk.NET.OpenGL;
using SkiaSharp;
using Troveline.Bench.Desktop;
using Troveline.Platform.Input;
using Troveline.Platform.Render;

namespace Troveline.Bench;

/// <summary>The yardstick of the desktop benchmarks: a bare SDL3 window of the app's size that only clears and
/// swaps, every frame, at 60 fps; with --rest it draws its first frame and then waits on events, as a resting window
/// should. Run as its own process by <c>idle</c>, <c>start</c> and <c>ui</c>; alone it prints what it used. Options:
/// --seconds S (run that long, then print a report line), --rest, --screenshot FILE (write the first frame there and
/// exit, as the app's --screenshot does).</summary>
public sealed class BareWindowBench : IScenario
{
    public string Name => "bare";
    public string Description => "a bare SDL3 window that clears and swaps at 60 fps, or rests (the yardstick of idle and start) [--seconds S | --rest | --screenshot FILE]";

    public int Run(string[] args)
    {
        double seconds = 5;
        string? shot = null;
        bool rest = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length && double.TryParse(args[++i], CultureInfo.InvariantCulture, out seconds)) continue;
            if (args[i] == "--screenshot" && i + 1 < args.Length) { shot = args[++i]; continue; }
            if (args[i] == "--rest") { rest = true; continue; }
            Console.Error.WriteLine($"troveline bench bare: unknown option '{args[i]}'; known: --seconds S, --rest, --screenshot FILE");
            return 2;
        }
        using var host = SdlWindowHost.Open(new WindowOptions
        {
            Title = "bare window", Width = 540, Height = 1170, ClearColor = new SKColor(0xF4, 0xF1, 0xE8),
            ScreenshotPath = shot, ScreenshotFrames = 1,
        });
        var client = new ClearAndSwap(shot != null ? double.PositiveInfinity : seconds, rest);
        var pid = Environment.ProcessId;
        ProcessTreeUsage from = default;
        long frames0 = 0, ticks0 = 0;
        var clock = new Stopwatch();
        client.Started = () =>
        {
            from = ProcessTreeUsage.Of(pid);
            (frames0, ticks0) = (host.PresentedFrames, host.Frames);
            clock.Start();
        };
        host.Run(client, () => 60);
        if (shot == null)
            Console.WriteLine(RestReport.Measure(pid, from, clock.Elapsed.TotalSeconds, host.Frames - ticks0, host.PresentedFrames - frames0).Line());
        return 0;
    }

    // Draws nothing of its own: the host's clear and swap are the whole frame, every frame (at rest, the first only).
    private sealed class ClearAndSwap(double seconds, bool rest) : IFrameClient
    {
        // The host's clock, as its updates tell it.
        private double _now, _end = double.NaN;
        private bool _drawn;
        public Action? Started { get; set; }
        public bool Running => double.IsNaN(_end) || _now < _end;
        public void Resize(int pixelWidth, int pixelHeight, float displayScale) { }
        public void Pointer(PointerEvent e) { }
        public void Wheel(WheelEvent e) { }
        public void Key(KeyEvent e) { }
        public void Text(TextInputEvent e) { }
        public void Update(double time, double dt)
        {
            _now = time;
            if (!double.IsNaN(_end)) return;
            if (double.IsNaN(_settled)) _settled = time + SettleSeconds;
            if (time < _settled && !double.IsPositiveInfinity(seconds)) return;
            _end = time + seconds;
            Started?.Invoke();
        }
        // The first frame and what follows it at once are not the window at work or at rest.
        private const double SettleSeconds = 1;
        private double _settled = double.NaN;
        public bool NeedsFrame()
        {
            bool first = !_drawn;
            _drawn = true;
            return !rest || first;
        }
        // At rest, the only deadline is the end of the run.
        public double NextTickAt() => !rest ? double.NegativeInfinity : double.IsNaN(_end) ? _settled : _end;
        public void Render3D(GL? gl, int pixelWidth, int pixelHeight) { }
        public void Draw2D(SKCanvas canvas, int pixelWidth, int pixelHeight) { }
    }
}
