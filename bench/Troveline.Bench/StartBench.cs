using System.Diagnostics;
using System.Globalization;
using Troveline.Bench.Desktop;

namespace Troveline.Bench;

/// <summary>Process start to the first presented frame, for the app (a fresh profile, and signed in) and for a bare
/// SDL3 window program, median of several runs each; then the resident memory of the app resting on Nearby beside
/// the bare window's. The first frame is the one each program writes with --screenshot and exits after; the time is
/// taken when the file appears. Option: --runs N (default 5).</summary>
public sealed class StartBench : IScenario
{
    public string Name => "start";
    public string Description => "start to first presented frame, app (fresh, signed in) vs a bare SDL3 window; resident memory [--runs N]";

    public int Run(string[] args)
    {
        int runs = 5;
        if (args.Length == 2 && args[0] == "--runs" && int.TryParse(args[1], out var n) && n > 0) runs = n;
        else if (args.Length > 0)
        {
            Console.Error.WriteLine("troveline bench start: options: --runs N");
            return 2;
        }
        var root = Directory.CreateTempSubdirectory("tl-bench-start-").FullName;
        try
        {
            var signedIn = Path.Combine(root, "signed-in");
            SignedInProfile.Create(signedIn).GetAwaiter().GetResult();
            // One untimed start of each, so the file cache holds the programs as it would on a used machine.
            FirstFrame(App(Path.Combine(root, "warm"), root), root);
            FirstFrame(BareChild.Start(), root);

            var fresh = new List<double>();
            var known = new List<double>();
            var bare = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                fresh.Add(FirstFrame(App(Path.Combine(root, "fresh-" + i), root), root));
                known.Add(FirstFrame(App(signedIn, root), root));
                bare.Add(FirstFrame(BareChild.Start(), root));
            }
            double f = Median(fresh), k = Median(known), b = Median(bare);
            Console.WriteLine(F($"start to first presented frame, median of {runs}:"));
            Console.WriteLine(F($"  app, fresh profile: {f:0} ms ({f / b:0.0}x bare)"));
            Console.WriteLine(F($"  app, signed in:     {k:0} ms ({k / b:0.0}x bare)"));
            Console.WriteLine(F($"  bare SDL3 window:   {b:0} ms"));

            double appRss = RestingResident(App(signedIn, root, frames: 600));
            double bareRss = BareChild.Run(5, rest: true).RssMiB;
            Console.WriteLine(F($"resident memory: app on Nearby {appRss:0} MiB (embedded service included), bare window {bareRss:0} MiB"));
            return 0;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static ProcessStartInfo App(string profile, string root, int frames = 1)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "troveline-desktop.dll"));
        foreach (var a in new[] { "--profile", profile, "--gps-sigma", "0", "--frames", frames.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        return psi;
    }

    // Milliseconds from starting the process to its first frame's screenshot appearing.
    private static double FirstFrame(ProcessStartInfo psi, string root)
    {
        var shot = Path.Combine(root, "shot-" + Guid.NewGuid().ToString("N") + ".png");
        psi.ArgumentList.Add("--screenshot");
        psi.ArgumentList.Add(shot);
        psi.RedirectStandardError = true;
        psi.RedirectStandardOutput = true;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the program did not start");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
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

    // The largest resident size of a run that rests on Nearby until its screenshot frame ends it.
    private static double RestingResident(ProcessStartInfo psi)
    {
        var shot = Path.GetTempFileName() + ".png";
        psi.ArgumentList.Add("--screenshot");
        psi.ArgumentList.Add(shot);
        psi.RedirectStandardError = true;
        psi.RedirectStandardOutput = true;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the app did not start");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        double rss = 0;
        while (!p.WaitForExit(100) && !File.Exists(shot))
        {
            try
            {
                p.Refresh();
                rss = Math.Max(rss, p.WorkingSet64 / 1048576.0);
            }
            catch (InvalidOperationException) { break; }
        }
        p.WaitForExit();
        File.Delete(shot);
        return rss;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
