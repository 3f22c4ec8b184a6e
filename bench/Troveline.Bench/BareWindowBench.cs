using System.Diagnostics;
using System.Globalization;
using Silk.NET.OpenGL;
using SkiaSharp;
using Troveline.Bench.Desktop;
using Troveline.Platform.Input;
using Troveline.Platform.Render;

namespace Troveline.Bench;

/// <summary>The yardstick of the desktop benchmarks: a bare SDL3 window of the app's size that only clears and
/// swaps, every frame, at 60 fps. Run as its own process by <c>idle</c> and <c>start</c>; alone it prints what it
/// used. Options: --seconds S (run that long, then print "cores frames rss"), --screenshot FILE (write the first
/// frame there and exit, as the app's --screenshot does).</summary>
public sealed class BareWindowBench : IScenario
{
    public string Name => "bare";
    public string Description => "a bare SDL3 window that clears and swaps at 60 fps (the yardstick of idle and start) [--seconds S | --screenshot FILE]";

    public int Run(string[] args)
    {
        double seconds = 5;
        string? shot = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length && double.TryParse(args[++i], CultureInfo.InvariantCulture, out seconds)) continue;
            if (args[i] == "--screenshot" && i + 1 < args.Length) { shot = args[++i]; continue; }
            Console.Error.WriteLine($"troveline bench bare: unknown option '{args[i]}'; known: --seconds S, --screenshot FILE");
            return 2;
        }
        using var host = SdlWindowHost.Open(new WindowOptions
        {
            Title = "bare window", Width = 540, Height = 1170, ClearColor = new SKColor(0xF4, 0xF1, 0xE8),
            ScreenshotPath = shot, ScreenshotFrames = 1,
        });
        var client = new ClearAndSwap(shot != null ? double.PositiveInfinity : seconds);
        var cpu = new ProcessCpu(Process.GetCurrentProcess());
        cpu.Start();
        host.Run(client, () => 60);
        if (shot == null)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{cpu.Cores():0.0000} {host.PresentedFrames} {cpu.ResidentMiB():0.0}"));
        return 0;
    }

    // Draws nothing of its own: the host's clear and swap are the whole frame, every frame.
    private sealed class ClearAndSwap(double seconds) : IFrameClient
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        public bool Running => _clock.Elapsed.TotalSeconds < seconds;
        public void Resize(int pixelWidth, int pixelHeight, float displayScale) { }
        public void Pointer(PointerEvent e) { }
        public void Wheel(WheelEvent e) { }
        public void Key(KeyEvent e) { }
        public void Text(TextInputEvent e) { }
        public void Update(double time, double dt) { }
        public void Render3D(GL? gl, int pixelWidth, int pixelHeight) { }
        public void Draw2D(SKCanvas canvas, int pixelWidth, int pixelHeight) { }
    }
}
