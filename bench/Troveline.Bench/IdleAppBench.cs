using System.Globalization;
using Troveline.Bench.Desktop;
using Troveline.Platform.Ui;

namespace Troveline.Bench;

/// <summary>The app alone in a real window, resting on a static Nearby list (signed in, a phone that stands still
/// with a perfect GPS that fixes every second), measured after it settled; run as a child by <c>idle</c>, it prints
/// one report line. Options: --seconds S (default 15), --settle S (default 12).</summary>
public sealed class IdleAppBench : IScenario
{
    public string Name => "idle-app";
    public string Description => "(a child of idle) the app resting on Nearby, one report line [--seconds S] [--settle S]";

    public int Run(string[] args)
    {
        double seconds = 15, settle = 12;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length && double.TryParse(args[++i], CultureInfo.InvariantCulture, out seconds) && seconds > 0) continue;
            if (args[i] == "--settle" && i + 1 < args.Length && double.TryParse(args[++i], CultureInfo.InvariantCulture, out settle) && settle >= 0) continue;
            Console.Error.WriteLine("troveline bench idle-app: options: --seconds S, --settle S");
            return 2;
        }
        var dir = Directory.CreateTempSubdirectory("tl-bench-idle-").FullName;
        try
        {
            SignedInProfile.Create(dir).GetAwaiter().GetResult();
            int pid = Environment.ProcessId;
            ProcessTreeUsage from = default;
            long presented0 = 0, ticks0 = 0;
            double start = double.NaN, began = double.NaN;
            bool listed = false;
            RestReport? report = null;
            AppWindowRun.Run(["--profile", dir, "--gps-sigma", "0"], (host, engine) =>
            {
                // The engine's clock is the window's: the watcher wakes the loop only at its own two deadlines.
                double t = engine.Clock.Now;
                if (double.IsNaN(began)) began = t;
                if (double.IsNaN(start))
                {
                    if (t < began + settle)
                    {
                        engine.Clock.WakeAt(began + settle);
                        return true;
                    }
                    start = t;
                    listed = UiLayer.Of(engine).FindText("Welcome locker") != null;
                    (presented0, ticks0) = (host.PresentedFrames, host.Frames);
                    from = ProcessTreeUsage.Of(pid);
                }
                if (t < start + seconds)
                {
                    engine.Clock.WakeAt(start + seconds);
                    return true;
                }
                // The ticks counted leave out this last one, which only ends the run.
                report = RestReport.Measure(pid, from, t - start, host.Frames - ticks0, host.PresentedFrames - presented0, listed);
                return false;
            });
            if (report == null) throw new InvalidOperationException("the app stopped before the measurement ended");
            Console.WriteLine(report.Line());
            return 0;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
