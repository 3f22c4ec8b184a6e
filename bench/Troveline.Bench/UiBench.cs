/*
 * Runs one set of frame kinds through two renderers and prints a table for each, so a list frame's
 * cost reads as a multiple of a nearly idle one. Run sends the Modes entries through Cpu, times
 * layout by itself in LayoutAlone, then puts Bare in front of the same entries and sends them
 * through Gpu. Setup gives each run a fresh engine, layer and scene, while the GPU runs share one
 * window. Report picks its runs by position and label text, so the order and wording of the
 * entries are part of the logic.
 */
using System.Diagnostics;
using SkiaSharp;
using Troveline.Bench.Ui;
using Troveline.Client.Ui;
using Troveline.Platform;
using Troveline.Platform.Render;
using Troveline.Platform.Ui;

namespace Troveline.Bench;

/// <summary>A scroll view of toolkit rows (as on Nearby) against a frame that draws nothing, in one run: on the
/// headless CPU raster and, when a GL window can open on SDL's offscreen driver, on the GPU path too, where a bare
/// window's clear and swap is the yardstick. Each frame kind reports mean and median frame time, the ratios to the
/// empty (or bare) frame and to the steady list frame, and the layout passes it ran.</summary>
public sealed class UiBench : IScenario
{
    private const int Width = 540, Height = 1170, Warmup = 30;

    public string Name => "ui";
    public string Description => "list rows vs an empty frame and a bare window, CPU raster and GPU: frame times, ratios, layout passes, a 100-row reload, a 1000-row relayout [frames]";

    private enum Mode { Bare, Empty, Steady, Relayout, Scroll, Reload, BigRelayout }

    /// <summary>
    /// Empty stays first because the CPU table takes its first run as the baseline. The row count
    /// is separate from the mode: Steady appears with 200 rows and again with 100, the yardstick
    /// for the reload.
    /// </summary>
    private static readonly (Mode Mode, string Label, int Rows)[] Modes =
    [
        (Mode.Empty, "empty frame (draws nothing)", 0),
        (Mode.Steady, "200 rows, nothing changed", 200),
        (Mode.Relayout, "200 rows, layout + draw", 200),
        (Mode.Scroll, "200 rows, scrolled", 200),
        (Mode.Steady, "100 rows, steady", 100),
        (Mode.Reload, "100 rows, reload, 5 changed", 100),
        (Mode.BigRelayout, "1000 rows, layout + draw", 1000),
    ];

    private static readonly (Mode Mode, string Label, int Rows) Bare = (Mode.Bare, "bare window (clear and swap)", 0);

    public int Run(string[] args)
    {
        // A missing, unparsable or non-positive count falls back to 300: "500" gives 500, while
        // "0" and "abc" give 300.
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 300;
        Console.WriteLine($"UI frame at {Width} x {Height} px, {frames} frames each after {Warmup} warm-up frames");

        Report("CPU raster (headless)", Modes.Select(m => Cpu(m.Mode, m.Label, m.Rows, frames)).ToList());
        LayoutAlone(1000, frames);

        try
        {
            using var window = SdlWindowHost.Open(new WindowOptions { Title = "ui bench", Width = Width, Height = Height, VideoDriver = "offscreen", Resizable = false });
            // Bare goes in front so that it becomes the baseline here; ToList finishes the runs
            // before the table starts printing.
            Report($"GPU (offscreen window, {window.GlRendererName})", new[] { Bare }.Concat(Modes).Select(m => Gpu(window, m.Mode, m.Label, m.Rows, frames)).ToList());
        }
        catch (WindowStartException e)
        {
            // The CPU figures are already printed by now, and the scenario still returns 0.
            Console.WriteLine($"GPU: skipped, the offscreen window did not open: {e.Message}");
        }
        return 0;
    }

    /// <summary>
    /// Zero rows build a scene without labels, first row or scroll view, so the modes that change
    /// something need at least one row.
    /// </summary>
    private static (Engine Engine, UiLayer Layer, RowsScene Scene, Action? Change) Setup(Mode mode, int rows)
    {
        var engine = new Engine();
        engine.Resize(Width, Height, 1);
        // The bare window has no layer at all: the host's clear and swap are the frame.
        var layer = mode == Mode.Bare ? new UiLayer(new Engine()) : UiLayer.Of(engine);
        var scene = new RowsScene(layer, rows == 0, rows);
        // Null leaves the scene untouched between frames. Reload moves on five labels a frame:
        // with 100 rows the first call rewrites labels 5 to 9, the next 10 to 14, and after 20
        // calls it has gone round.
        Action? change = mode switch
        {
            Mode.Relayout or Mode.BigRelayout => scene.Relayout,
            Mode.Scroll => scene.Scroll,
            Mode.Reload => () => scene.Reload(5),
            _ => null,
        };
        return (engine, layer, scene, change);
    }

    private static FrameTimes Cpu(Mode mode, string label, int rows, int frames)
    {
        var (engine, layer, _, change) = Setup(mode, rows);
        using var surface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException("Skia could not make a CPU raster surface.");
        var canvas = surface.Canvas;
        var times = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        double t = 0;
        long passes = 0, rects = 0;
        for (int i = 0; i < Warmup + frames; i++)
        {
            // The counters run from the layer's creation, so their values at the first measured
            // frame are subtracted at the end to leave warm-up layouts out.
            if (i == Warmup) (passes, rects) = (layer.LayoutPasses, layer.RectPasses);
            // Taken before the change, so a sample covers the scene edit, update, clear, draw and
            // flush.
            double start = clock.Elapsed.TotalMilliseconds;
            change?.Invoke();
            // Engine time advances by a fixed 1/60 s however long the frame really took.
            t += 1.0 / 60;
            engine.Update(t, 1.0 / 60);
            canvas.Clear(SKColors.Black); // stands in for the 3D pass the window clears
            engine.Draw2D(canvas, Width, Height);
            canvas.Flush();
            if (i >= Warmup) times.Add(clock.Elapsed.TotalMilliseconds - start);
        }
        return new FrameTimes(label, times, layer.LayoutPasses - passes, layer.RectPasses - rects);
    }

    // The layout part of the 1000-row relayout frame on its own: one row's height changes, the tree is laid out.
    private static void LayoutAlone(int rows, int frames)
    {
        var (engine, layer, scene, _) = Setup(Mode.BigRelayout, rows);
        // Lays out the new tree once before the clock starts, so the loop meets only the one-row
        // change.
        layer.UpdateLayout();
        var times = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < Warmup + frames; i++)
        {
            scene.Relayout();
            // Starts after the height change, unlike in Cpu, so the sample holds UpdateLayout and
            // nothing else.
            double start = clock.Elapsed.TotalMilliseconds;
            layer.UpdateLayout();
            if (i >= Warmup) times.Add(clock.Elapsed.TotalMilliseconds - start);
        }
        var t = new FrameTimes("layout alone", times, 0, 0);
        // Nothing else uses the engine after Setup; this keeps it from being collected while the
        // loop runs.
        GC.KeepAlive(engine);
        Console.WriteLine($"  {rows}-row relayout, the layout pass alone: {t.Median:0.000} ms median ({t.Mean:0.000} mean); one row's height changed");
    }

    private static FrameTimes Gpu(SdlWindowHost window, Mode mode, string label, int rows, int frames)
    {
        var (engine, layer, _, change) = Setup(mode, rows);
        long passes = 0, rects = 0;
        // The callback writes the captured locals when measuring starts, so they are meaningful
        // only after Run returns.
        var client = new TimedClient(engine, Warmup, frames, change)
        {
            OnMeasureStart = () => (passes, rects) = (layer.LayoutPasses, layer.RectPasses),
        };
        // A sample is the gap between two frame starts, so the client stays running for one extra
        // update: 30 warm-up and 300 measured frames take 331.
        window.Run(client, () => 0); // unpaced: as fast as frames complete
        return new FrameTimes(label, client.Times, layer.LayoutPasses - passes, layer.RectPasses - rects, client.CpuTimes);
    }

    private static void Report(string title, List<FrameTimes> runs)
    {
        var baseline = runs[0];
        // First throws when no label matches, so rewording an entry in Modes means changing the
        // lookups in this method too.
        var steady = runs.First(r => r.Label.Contains("nothing changed"));
        string against = baseline.Label.StartsWith("bare") ? "x bare" : "x empty";
        Console.WriteLine();
        Console.WriteLine(title);
        Console.WriteLine($"  {"frame",-30} {"mean ms",9} {"median ms",10} {against,8} {"x steady",9} {"layout passes",14} {"rect passes",12}");
        foreach (var r in runs)
        {
            // A zero median prints NaN. Otherwise a 2.0 ms frame over a 0.5 ms baseline prints
            // 4.00.
            double ratio = baseline.Median > 0 ? r.Median / baseline.Median : double.NaN;
            double toSteady = steady.Median > 0 ? r.Median / steady.Median : double.NaN;
            Console.WriteLine($"  {r.Label,-30} {r.Mean,9:0.000} {r.Median,10:0.000} {ratio,8:0.00} {toSteady,9:0.00} {r.LayoutPasses,14} {r.RectPasses,12}");
        }
        var steady100 = runs.First(r => r.Label == "100 rows, steady");
        var reload = runs.First(r => r.Label.StartsWith("100 rows, reload"));
        var big = runs.First(r => r.Label.StartsWith("1000 rows"));
        Console.WriteLine($"  list frame: {steady.Median / baseline.Median:0.00} {against}; reload of 100 mostly unchanged rows: {reload.Median / steady100.Median:0.00}x its steady frame; 1000-row relayout + draw: {big.Median:0.0} ms");
        // Only Gpu passes CPU times, hence the check for the bare baseline first. The "is var"
        // pattern matches whatever it gets and just names the run.
        if (baseline.Label.StartsWith("bare") && runs.First(r => r.Label.Contains("scrolled")) is var scroll && !double.IsNaN(scroll.CpuMedian))
            Console.WriteLine($"  scroll: median {scroll.CpuMedian:0.00} ms cpu per frame ({scroll.CpuMedian / baseline.CpuMedian:0.00} x bare, whose clear and swap is {baseline.CpuMedian:0.00} ms); {scroll.Median:0.00} ms wall");
        // Checks the 200-row steady run; passes found there print a warning but leave the exit
        // code alone.
        Console.WriteLine(steady.LayoutPasses == 0
            ? $"  a frame in which nothing changed ran no layout pass ({steady.Count} frames)"
            : $"  WARNING: {steady.LayoutPasses} layout passes in {steady.Count} frames in which nothing changed");
    }
}
