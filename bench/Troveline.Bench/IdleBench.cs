using System.Diagnostics;
using System.Globalization;
using Troveline.Bench.Desktop;

namespace Troveline.Bench;

/// <summary>At rest, side by side under the same X server, in alternating rounds (app, bare, native, app, bare,
/// native): the app on a static Nearby list (signed in, a still phone fixing every second), a bare SDL3 window waiting
/// on events after its first frame, and a small native GTK program from Debian (galculator) left alone. Each is its own
/// process, measured with everything it started: cores (CPU time over wall time), wake-ups per second (the frame
/// loop's ticks; beside it the main thread's and all threads' voluntary context switches from /proc, which count every
/// sleep that ended), frames presented, and memory. Options: --seconds S (default 15), --rounds N (default 2).</summary>
public sealed class IdleBench : IScenario
{
    private const string Native = "galculator";
    private const double NativeSettleSeconds = 5;

    public string Name => "idle";
    public string Description => "at rest: the app on Nearby vs a bare SDL3 window vs a native GTK app: cores, wake-ups/s, frames [--seconds S] [--rounds N]";

    public int Run(string[] args)
    {
        double seconds = 15;
        int rounds = 2;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length && double.TryParse(args[++i], CultureInfo.InvariantCulture, out seconds) && seconds > 0) continue;
            if (args[i] == "--rounds" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out rounds) && rounds > 0) continue;
            Console.Error.WriteLine("troveline bench idle: options: --seconds S, --rounds N");
            return 2;
        }
        var s = seconds.ToString(CultureInfo.InvariantCulture);
        var app = new List<RestReport>();
        var bare = new List<RestReport>();
        var native = new List<RestReport>();
        Console.WriteLine(F($"{seconds:0} s each, {rounds} rounds (app, bare, native); load average {LoadAverage()}"));
        for (int r = 0; r < rounds; r++)
        {
            app.Add(BareChild.RunChild(BareChild.Self("idle-app", "--seconds", s), "the app"));
            Print("  app", app[^1]);
            bare.Add(BareChild.Run(seconds, rest: true));
            Print("  bare", bare[^1]);
            native.Add(RunNative(seconds));
            Print("  native", native[^1]);
        }
        var a = Median(app);
        var b = Median(bare);
        var n = Median(native);
        Console.WriteLine(F($"medians; load average now {LoadAverage()}; Nearby list shown: {(app.All(x => x.Listed) ? "yes" : "NO")}"));
        Print("app", a);
        Print("bare", b);
        Print("native", n);
        Console.WriteLine(F($"app / native: {a.Cores / Math.Max(1e-6, n.Cores):0.0}x cores; app / bare: {a.Cores / Math.Max(1e-6, b.Cores):0.0}x cores"));
        return app.All(x => x.Listed) ? 0 : 1;
    }

    private static void Print(string name, RestReport r) =>
        Console.WriteLine(F($"{name}: {r.Cores:0.0000} cores, {r.Ticks:0.00} wakeups/s, {r.Frames} frames (main thread {r.MainSwitches:0.0} switches/s, all threads {r.Switches:0.0}/s; rss {r.RssMiB:0} MiB, pss {r.PssMiB:0} MiB)"));

    // The native program, alone for the settle time, then measured from outside; it has no loop counter of its own,
    // so its wake-ups are its main thread's switches.
    private static RestReport RunNative(double seconds)
    {
        var psi = new ProcessStartInfo(Native) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        Process p;
        try
        {
            p = Process.Start(psi) ?? throw new InvalidOperationException(Native + " did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{Native} is not installed (./troveline bench installs it): {e.Message}");
        }
        using (p)
        {
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            try
            {
                Thread.Sleep(TimeSpan.FromSeconds(NativeSettleSeconds));
                if (p.HasExited) throw new InvalidOperationException($"{Native} ended at start (exit {p.ExitCode})");
                var from = ProcessTreeUsage.Of(p.Id);
                var clock = Stopwatch.StartNew();
                Thread.Sleep(TimeSpan.FromSeconds(seconds));
                var to = ProcessTreeUsage.Of(p.Id);
                double t = clock.Elapsed.TotalSeconds;
                var (cores, switches, main) = ProcessTreeUsage.Rate(from, to, t);
                return new RestReport(cores, main, switches, main, 0, to.RssMiB, to.PssMiB, true);
            }
            finally
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }
        }
    }

    private static RestReport Median(List<RestReport> runs)
    {
        double M(Func<RestReport, double> f)
        {
            var v = runs.Select(f).Order().ToList();
            return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
        }
        return new RestReport(M(r => r.Cores), M(r => r.Ticks), M(r => r.Switches), M(r => r.MainSwitches), (long)M(r => r.Frames),
            M(r => r.RssMiB), M(r => r.PssMiB), runs.All(r => r.Listed));
    }

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
