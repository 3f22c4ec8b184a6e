using System.Diagnostics;
using SkiaSharp;
using Troveline.Bench.Ui;
using Troveline.Client.Ui;
using Troveline.Platform;
using Troveline.Platform.Render;
using Troveline.Platform.Ui;

namespace Troveline.Bench;

/// <summary>A scroll view of 200 toolkit rows against a frame that draws nothing, in one run: on the headless CPU
/// raster and, when a GL window can open on SDL's offscreen driver, on the GPU path too. Each frame kind reports
/// mean and median frame time, the ratio to the empty frame, and the layout passes it ran.</summary>
public sealed class UiBench : IScenario
{
    private const int Width = 540, Height = 1170, Warmup = 30;

    public string Name => "ui";
    public string Description => "200-row scroll view vs an empty frame, CPU raster and GPU: frame times, ratio, layout passes [frames]";

    private enum Mode { Empty, Steady, Relayout, Scroll }

    private static readonly (Mode Mode, string Label)[] Modes =
    [
        (Mode.Empty, "empty frame (draws nothing)"),
        (Mode.Steady, "200 rows, nothing changed"),
        (Mode.Relayout, "200 rows, layout + draw"),
        (Mode.Scroll, "200 rows, scrolled"),
    ];

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 300;
        Console.WriteLine($"UI frame at {Width} x {Height} px, {RowsScene.RowCount} rows, {frames} frames each after {Warmup} warm-up frames");

        Report("CPU raster (headless)", Modes.Select(m => Cpu(m.Mode, m.Label, frames)).ToList());

        try
        {
            using var window = SdlWindowHost.Open(new WindowOptions { Title = "ui bench", Width = Width, Height = Height, VideoDriver = "offscreen", Resizable = false });
            Report($"GPU (offscreen window, {window.GlRendererName})", Modes.Select(m => Gpu(window, m.Mode, m.Label, frames)).ToList());
        }
        catch (WindowStartException e)
        {
            Console.WriteLine($"GPU: skipped, the offscreen window did not open: {e.Message}");
        }
        return 0;
    }

    private static (Engine Engine, UiLayer Layer, RowsScene Scene, Action? Change) Setup(Mode mode)
    {
        var engine = new Engine();
        engine.Resize(Width, Height, 1);
        var layer = UiLayer.Of(engine);
        var scene = new RowsScene(layer, mode == Mode.Empty);
        Action? change = mode switch
        {
            Mode.Relayout => scene.Relayout,
            Mode.Scroll => scene.Scroll,
            _ => null,
        };
        return (engine, layer, scene, change);
    }

    private static FrameTimes Cpu(Mode mode, string label, int frames)
    {
        var (engine, layer, _, change) = Setup(mode);
        using var surface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException("Skia could not make a CPU raster surface.");
        var canvas = surface.Canvas;
        var times = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        double t = 0;
        long passes = 0, rects = 0;
        for (int i = 0; i < Warmup + frames; i++)
        {
            if (i == Warmup) (passes, rects) = (layer.LayoutPasses, layer.RectPasses);
            double start = clock.Elapsed.TotalMilliseconds;
            change?.Invoke();
            t += 1.0 / 60;
            engine.Update(t, 1.0 / 60);
            canvas.Clear(SKColors.Black); // stands in for the 3D pass the window clears
            engine.Draw2D(canvas, Width, Height);
            canvas.Flush();
            if (i >= Warmup) times.Add(clock.Elapsed.TotalMilliseconds - start);
        }
        return new FrameTimes(label, times, layer.LayoutPasses - passes, layer.RectPasses - rects);
    }

    private static FrameTimes Gpu(SdlWindowHost window, Mode mode, string label, int frames)
    {
        var (engine, layer, _, change) = Setup(mode);
        long passes = 0, rects = 0;
        var client = new TimedClient(engine, Warmup, frames, change)
        {
            OnMeasureStart = () => (passes, rects) = (layer.LayoutPasses, layer.RectPasses),
        };
        window.Run(client, () => 0); // unpaced: as fast as frames complete
        return new FrameTimes(label, client.Times, layer.LayoutPasses - passes, layer.RectPasses - rects);
    }

    private static void Report(string title, List<FrameTimes> runs)
    {
        var empty = runs[0];
        Console.WriteLine();
        Console.WriteLine(title);
        Console.WriteLine($"  {"frame",-30} {"mean ms",9} {"median ms",10} {"x empty",8} {"layout passes",14} {"rect passes",12}");
        foreach (var r in runs)
        {
            double ratio = empty.Median > 0 ? r.Median / empty.Median : double.NaN;
            Console.WriteLine($"  {r.Label,-30} {r.Mean,9:0.000} {r.Median,10:0.000} {ratio,8:0.0} {r.LayoutPasses,14} {r.RectPasses,12}");
        }
        var steady = runs.First(r => r.Label.Contains("nothing changed"));
        Console.WriteLine(steady.LayoutPasses == 0
            ? $"  a frame in which nothing changed ran no layout pass ({steady.Count} frames)"
            : $"  WARNING: {steady.LayoutPasses} layout passes in {steady.Count} frames in which nothing changed");
    }
}
