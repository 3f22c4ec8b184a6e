using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Troveline.Bench.Desktop;

namespace Troveline.Bench;

/// <summary>Start and memory beside a minimal SDL3 window built the same way (the bare window: this program, our window
/// code, precompiled alike). First frame: process start to the first presented frame, for the app signed in (and with
/// a fresh profile) and for the bare window, alternating, median of several runs; the first frame is the one each
/// program writes with --screenshot and exits after, timed when the file appears. Memory: the app resting on Nearby
/// once settled, with every process it started, beside the bare window at rest; RSS and PSS, and by kind from smaps.
/// Options: --runs N (default 5), --settle S (default 12).</summary>
public sealed class StartBench : IScenario
{
    public string Name => "start";
    public string Description => "first presented frame and resting memory, the app vs a bare SDL3 window built the same way [--runs N] [--settle S]";

    public int Run(string[] args)
    {
        int runs = 5;
        double settle = 12;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out runs) && runs > 0) continue;
            if (args[i] == "--settle" && i + 1 < args.Length && double.TryParse(args[++i], CultureInfo.InvariantCulture, out settle) && settle > 0) continue;
            Console.Error.WriteLine("troveline bench start: options: --runs N, --settle S");
            return 2;
        }
        var root = Directory.CreateTempSubdirectory("tl-bench-start-").FullName;
        try
        {
            var signedIn = Path.Combine(root, "signed-in");
            SignedInProfile.Create(signedIn).GetAwaiter().GetResult();
            Console.WriteLine(F($"load average {LoadAverage()}"));
            // One untimed start of each, so the file cache holds the programs as it would on a used machine.
            FirstFrame(App(Path.Combine(root, "warm")), root);
            FirstFrame(BareChild.Start(), root);

            var fresh = new List<double>();
            var known = new List<double>();
            var bare = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                known.Add(FirstFrame(App(signedIn), root));
                bare.Add(FirstFrame(BareChild.Start(), root));
                fresh.Add(FirstFrame(App(Path.Combine(root, "fresh-" + i)), root));
            }
            double k = Median(known), b = Median(bare), f = Median(fresh);
            Console.WriteLine(F($"start to first presented frame, median of {runs}, alternating:"));
            Console.WriteLine(F($"first frame: {k:0} ms ({k / b:0.00} x bare) app signed in on Nearby"));
            Console.WriteLine(F($"  app, fresh profile: {f:0} ms ({f / b:0.00} x bare)"));
            Console.WriteLine(F($"  bare SDL3 window:   {b:0} ms"));

            // Resting memory: app, bare, app, bare.
            var app = new List<(ProcessTreeUsage Use, IReadOnlyDictionary<string, (double, double)> Kinds)>();
            var rest = new List<RestReport>();
            IReadOnlyDictionary<string, (double, double)>? bareKinds = null;
            for (int i = 0; i < 2; i++)
            {
                app.Add(Resting(App(signedIn), settle));
                var (report, kinds) = BareResting(settle);
                rest.Add(report);
                bareKinds = kinds;
            }
            double rss = Median([.. app.Select(a => a.Use.RssMiB)]), pss = Median([.. app.Select(a => a.Use.PssMiB)]);
            double bRss = Median([.. rest.Select(r => r.RssMiB)]), bPss = Median([.. rest.Select(r => r.PssMiB)]);
            Console.WriteLine(F($"resting on Nearby after {settle:0} s, median of 2 (the app with the {app[^1].Use.Processes - 1} processes it started):"));
            Console.WriteLine(F($"memory: {rss:0} MiB rss, {pss:0} MiB pss ({rss / bRss:0.00} x bare rss, {pss / bPss:0.00} x bare pss)"));
            Console.WriteLine(F($"  bare SDL3 window: {bRss:0} MiB rss, {bPss:0} MiB pss"));
            Console.WriteLine("  smaps of the app, MiB rss/pss: " + SmapsByKind.Line(app[^1].Kinds));
            Console.WriteLine("  smaps of the bare window:      " + SmapsByKind.Line(bareKinds!));
            return 0;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static ProcessStartInfo App(string profile)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "troveline-desktop.dll"));
        foreach (var a in new[] { "--profile", profile, "--gps-sigma", "0" }) psi.ArgumentList.Add(a);
        return psi;
    }

    // Milliseconds from starting the process to its first frame's screenshot appearing.
    private static double FirstFrame(ProcessStartInfo psi, string root)
    {
        var shot = Path.Combine(root, "shot-" + Guid.NewGuid().ToString("N") + ".png");
        psi.ArgumentList.Add("--screenshot");
        psi.ArgumentList.Add(shot);
        // The app's screenshot comes after 60 frames unless told; the bare window's is its first.
        if (psi.ArgumentList[0].EndsWith("troveline-desktop.dll", StringComparison.Ordinal))
        {
            psi.ArgumentList.Add("--frames");
            psi.ArgumentList.Add("1");
        }
        var clock = Stopwatch.StartNew();
        using var p = Start(psi);
        double ms = double.NaN;
        while (!p.HasExited || File.Exists(shot))
        {
            if (File.Exists(shot)) { ms = clock.Elapsed.TotalMilliseconds; break; }
            Thread.Sleep(1);
        }
        p.WaitForExit();
        if (double.IsNaN(ms)) throw new InvalidOperationException($"{psi.FileName} {string.Join(' ', psi.ArgumentList)} wrote no first frame (exit {p.ExitCode})");
        return ms;
    }

    // The app left alone for the settle time, measured with its descendants, then closed as Ctrl+C would.
    private static (ProcessTreeUsage, IReadOnlyDictionary<string, (double, double)>) Resting(ProcessStartInfo psi, double settle)
    {
        using var p = Start(psi);
        try
        {
            Thread.Sleep(TimeSpan.FromSeconds(settle));
            if (p.HasExited) throw new InvalidOperationException($"the app ended at start (exit {p.ExitCode})");
            return (ProcessTreeUsage.Of(p.Id), SmapsByKind.Of(p.Id));
        }
        finally
        {
            if (!p.HasExited) _ = Kill(p.Id, 15);
            if (!p.WaitForExit(15000)) p.Kill(entireProcessTree: true);
        }
    }

    // The bare window at rest for the settle time: its own report, and its smaps just before it ends.
    private static (RestReport, IReadOnlyDictionary<string, (double, double)>) BareResting(double settle)
    {
        var psi = BareChild.Start("--rest", "--seconds", (settle + 2).ToString(CultureInfo.InvariantCulture));
        psi.RedirectStandardOutput = true;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the bare window did not start");
        var output = p.StandardOutput.ReadToEndAsync();
        Thread.Sleep(TimeSpan.FromSeconds(settle));
        var kinds = SmapsByKind.Of(p.Id);
        p.WaitForExit();
        return (RestReport.FromOutput(output.GetAwaiter().GetResult(), p.ExitCode, "the bare window"), kinds);
    }

    private static Process Start(ProcessStartInfo psi)
    {
        psi.RedirectStandardError = true;
        psi.RedirectStandardOutput = true;
        var p = Process.Start(psi) ?? throw new InvalidOperationException(psi.FileName + " did not start");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
