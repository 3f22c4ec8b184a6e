using System.Diagnostics;
using System.Globalization;
using Troveline.Bench.Desktop;
using Troveline.Platform.Ui;

namespace Troveline.Bench;

/// <summary>The app resting in a real window on a static Nearby list (signed in, a phone that stands still with a
/// perfect GPS) beside a bare SDL3 window that clears and swaps at 60 fps, in one run: CPU of each (process time
/// over wall time) and the frames each presented. Option: --seconds S (default 20).</summary>
public sealed class IdleBench : IScenario
{
    // Long enough for the list to load and for the JIT to finish recompiling what the first seconds made hot.
    private const double SettleSeconds = 20;

    public string Name => "idle";
    public string Description => "the app resting on Nearby vs a bare SDL3 window at 60 fps: cores and frames presented [--seconds S]";

    public int Run(string[] args)
    {
        double seconds = 20;
        if (args.Length == 2 && args[0] == "--seconds" && double.TryParse(args[1], CultureInfo.InvariantCulture, out var s) && s > 0) seconds = s;
        else if (args.Length > 0)
        {
            Console.Error.WriteLine("troveline bench idle: options: --seconds S");
            return 2;
        }
        var dir = Directory.CreateTempSubdirectory("tl-bench-idle-").FullName;
        try
        {
            SignedInProfile.Create(dir).GetAwaiter().GetResult();
            var cpu = new ProcessCpu(Process.GetCurrentProcess());
            long presented0 = 0, presented = 0, ticks0 = 0, ticks = 0;
            double cores = 0, rss = 0;
            bool listed = false;
            var wall = Stopwatch.StartNew();
            bool measuring = false;
            AppWindowRun.Run(["--profile", dir, "--gps-sigma", "0"], (host, engine) =>
            {
                double t = wall.Elapsed.TotalSeconds;
                if (!measuring && t >= SettleSeconds)
                {
                    measuring = true;
                    listed = UiLayer.Of(engine).FindText("Welcome locker") != null;
                    (presented0, ticks0) = (host.PresentedFrames, host.Frames);
                    cpu.Start();
                }
                if (measuring && t >= SettleSeconds + seconds)
                {
                    cores = cpu.Cores();
                    rss = cpu.ResidentMiB();
                    (presented, ticks) = (host.PresentedFrames - presented0, host.Frames - ticks0);
                    return false;
                }
                return true;
            });
            var bare = BareChild.Run(seconds);
            Console.WriteLine(F($"{seconds:0} s each after {SettleSeconds:0} s to settle; Nearby list shown: {(listed ? "yes" : "NO")}; app ticked {ticks} frames"));
            Console.WriteLine(F($"app: {cores:0.000} cores, {presented} frames (resident {rss:0} MiB, embedded service included)"));
            Console.WriteLine(F($"bare: {bare.Cores:0.000} cores, {bare.Frames} frames (resident {bare.ResidentMiB:0} MiB)"));
            return listed ? 0 : 1;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
