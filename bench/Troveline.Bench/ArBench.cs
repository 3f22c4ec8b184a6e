/*
 * Measures the AR finder in two parts: frame times and CPU in a window, then marker placement
 * error on simulated walks. Run reads the options, then calls Frames and Placement in that order;
 * the leading words "worker" and "shots" divert it to other jobs. Placement cuts each route's
 * seeds into chunks, and RunWorker starts this same program again with "ar worker" for each chunk.
 * The child's Worker runs the walks and prints their errors as "m " and "n " lines, which the
 * parent parses and pools by route. Those lines are the contract between the two processes, so
 * Worker and RunWorker must change together.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Troveline.Bench.Ar;
using Troveline.Bench.Fusion;
using Troveline.Platform.Render;

namespace Troveline.Bench;

/// <summary>The AR finder in one run: frame times of the view with the camera image, 50 markers and the UI against the
/// same view with none, on llvmpipe held to 4 threads (a modest laptop), in a real X window when there is a display,
/// and the CPU it takes at 30 frames a second; then marker placement against the simulator's truth on six routes
/// through the town, each over the same walks (seeds) for the finder and the naive placement. Walks run in worker
/// processes, a few at a time. Options: --walks N (90), --first SEED (1), --jobs J, --frames N (300), --routes
/// a,b,...; "placement" before them skips the frame part.</summary>
public sealed partial class ArBench : IScenario
{
    private const int Markers = 50;
    private const int DefaultWalks = 90;

    public string Name => "ar";
    public string Description => "AR finder: frame times and CPU with 50 markers vs none (LP_NUM_THREADS=4); placement error on six routes vs naive [placement] [--walks N] [--first S] [--jobs J] [--frames N] [--routes a,b]";

    public int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "worker") return Worker(args[1..]);
        if (args.Length > 0 && args[0] == "shots") return Shots(args.Length > 1 ? args[1] : ".");
        bool placementOnly = args.Length > 0 && args[0] == "placement";
        var rest = placementOnly ? args[1..] : args;
        // The default leaves processors free for the threads each worker starts itself: 12
        // processors give 4 jobs, 2 give 0, raised to 1, and 32 give 10, cut to 6.
        int walks = DefaultWalks, first = 1, frames = 300, jobs = Math.Clamp(Environment.ProcessorCount / 3, 1, 6);
        var routes = PlacementRun.Routes.ToList();
        for (int i = 0; i < rest.Length; i++)
        {
            // Moves the loop's own index on, so the value is consumed and not read as the next
            // option. When no value follows, the index stays put and the message names the option
            // itself.
            string Next() => i + 1 < rest.Length ? rest[++i] : throw new ArgumentException($"{rest[i]} needs a value");
            try
            {
                switch (rest[i])
                {
                    case "--walks": walks = Positive(Next()); break;
                    case "--first": first = Positive(Next()); break;
                    case "--jobs": jobs = Positive(Next()); break;
                    case "--frames": frames = Positive(Next()); break;
                    case "--routes":
                        routes = Next().Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();
                        var unknown = routes.FirstOrDefault(r => !PlacementRun.Routes.Contains(r));
                        if (unknown != null) throw new ArgumentException($"no route '{unknown}'; known: {string.Join(", ", PlacementRun.Routes)}");
                        break;
                    default: throw new ArgumentException($"unknown option '{rest[i]}'");
                }
            }
            catch (ArgumentException e)
            {
                // Failures of Next and Positive land here as well as unknown names, so a bad
                // command line ends with code 2 before anything is measured.
                Console.Error.WriteLine("troveline bench ar: " + e.Message);
                return 2;
            }
        }

        if (!placementOnly) Frames(frames);
        Placement(routes, walks, first, jobs);
        return 0;
    }

    // Looks at what the bench measures, as PNGs: a crowded street, the same in a wide window, the park (no imagery, so
    // no precise pose), and back from a locker's screen.
    private static int Shots(string dir)
    {
        Directory.CreateDirectory(dir);
        SetEnv("LP_NUM_THREADS", "4", 1);
        var street = Troveline.Platform.Sim.SimPose.Start with { East = -100, North = 127.5, YawDeg = 90 };
        foreach (var (name, w, h, at, precise, away) in new[]
        {
            ("street", 540, 1170, street, false, false),
            ("wide", 1600, 900, street, false, false),
            ("park", 540, 1170, Troveline.Platform.Sim.SimPose.Start with { North = -20 }, true, false),
            ("back", 540, 1170, street, false, true),
        })
        {
            // Disposed at the end of each pass, so one window and its app are gone before the next
            // are opened.
            using var run = new FrameRun(w, h, at, precise);
            var path = Path.Combine(dir, name + ".png");
            // In the park the precise pose has no imagery to match: let its start-up pass, so the status says so.
            run.Shot(name == "park" ? 12 : 20, path, away, name == "park" ? 10 : 0);
            Console.WriteLine("wrote " + path);
        }
        return 0;
    }

    /// <summary>
    /// Zero, negative numbers and values too big for an int are refused like any other text. The
    /// ArgumentException matters: it is the type that Run's option loop catches.
    /// </summary>
    private static int Positive(string s) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : throw new ArgumentException($"'{s}' is not a positive whole number");

    private static void Frames(int frames)
    {
        // Mesa reads it when the GL comes up; .NET's own environment does not reach the C library.
        SetEnv("LP_NUM_THREADS", "4", 1);
        try
        {
            // Declared inside the try, so the window and app are closed before Run goes on to
            // Placement and its worker processes compete for the processors.
            using var run = new FrameRun();
            Console.WriteLine($"AR view at 540 x 1170 px in a{(run.VideoDriver == "x11" ? "n X" : "n offscreen")} window on {run.Renderer}, LP_NUM_THREADS=4, {frames} frames each");
            var full = Stats.Of(run.Measure(Markers, frames));
            // Each Measure overwrites DrawCalls, so the count has to be taken before the next
            // call.
            int fullDraws = run.DrawCalls;
            var empty = Stats.Of(run.Measure(0, frames));
            int emptyDraws = run.DrawCalls;
            // Paced, unlike the runs above: unpaced frames would keep the processor as busy as
            // they can, and the cores figure would say little about normal use. At 30 a second,
            // 300 frames take about 10 s, so 5 s of processor time in them reads as 0.50 cores.
            var (_, cores) = run.Measure(Markers, frames, fps: 30);
            var (_, emptyCores) = run.Measure(0, frames, fps: 30);
            // The baseline reuses the same window and the same marker count, so that only the way
            // the camera image is drawn differs from the full run.
            run.CameraImageEveryFrame(true);
            var before = Stats.Of(run.Measure(Markers, frames));
            var (_, beforeCores) = run.Measure(Markers, frames, fps: 30);
            run.CameraImageEveryFrame(false);
            Console.WriteLine(Frame("frame", full));
            Console.WriteLine(Frame("empty", empty));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cpu: {cores:0.00} cores"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  (at 30 fps, walking; the view with no markers: {emptyCores:0.00} cores; {Markers} markers: {fullDraws} draw calls a frame; none: {emptyDraws})"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  (baseline, the simulated camera image drawn whole every frame: frame median {before.Median:0.0} ms, p99 {before.P99:0.0} ms; cpu {beforeCores:0.00} cores)"));
        }
        catch (WindowStartException e)
        {
            // A window that does not open costs only the frame part; Run still goes on to
            // placement. Other failures, such as a warm-up that times out, are not caught and end
            // the bench.
            Console.WriteLine("frame: skipped, the window did not open: " + e.Message);
        }
    }

    private static void Placement(List<string> routes, int walks, int first, int jobs)
    {
        Console.WriteLine($"Placement against the truth over {walks} walks (seeds {first}–{first + walks - 1}) per route, things within 50 m, every 2 s while judged; naive = the latest raw fix, with the camera and the compass (averaged over a second) of that fix's own moment, on the same walks");
        var results = routes.ToDictionary(r => r, _ => new PlacementRun.Result([], []));
        var work = new List<(string Route, int First, int Count)>();
        const int Chunk = 5;
        // The last chunk takes what is left: first 1 with 12 walks gives seeds 1–5, 6–10 and
        // 11–12. The default 90 walks make 18 chunks a route.
        foreach (var r in routes)
            for (int s = first; s < first + walks; s += Chunk) work.Add((r, s, Math.Min(Chunk, first + walks - s)));
        var wall = Stopwatch.StartNew();
        Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = jobs }, job =>
        {
            var r = RunWorker(job.Route, job.First, job.Count);
            // Guards the lists, which several jobs append to; the dictionary's keys are all set
            // before the loop. Samples arrive in the order the workers finish, not in seed order.
            lock (results)
            {
                results[job.Route].Markers.AddRange(r.Markers);
                results[job.Route].Naive.AddRange(r.Naive);
            }
        });
        foreach (var r in routes)
        {
            // All judgements of a route are pooled, so a walk that yields more of them weighs more
            // than one that yields few.
            var m = Stats.Of(results[r].Markers);
            var n = Stats.Of(results[r].Naive);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{r}: median {m.Median:0.0} m, p90 {m.P90:0.0} m; naive median {n.Median:0.0} m"));
        }
        // Null when --routes left the route out; the reshow against kerb ratio is printed only
        // when both were run.
        var kerb = results.GetValueOrDefault("kerb");
        var reshow = results.GetValueOrDefault("reshow");
        // Ratios of medians: 2 m for the markers against 8 m for the naive placement prints 0.25x,
        // and below 1 the finder is the closer one.
        Console.WriteLine("  (" + string.Join("; ", routes.Select(r => string.Create(CultureInfo.InvariantCulture,
            $"{r} {Stats.Of(results[r].Markers).Median / Stats.Of(results[r].Naive).Median:0.00}x naive"))) +
            (kerb != null && reshow != null ? string.Create(CultureInfo.InvariantCulture, $"; reshow {Stats.Of(reshow.Markers).Median / Stats.Of(kerb.Markers).Median:0.00}x kerb") : "") +
            string.Create(CultureInfo.InvariantCulture, $"; {routes.Sum(r => results[r].Markers.Count)} judgements in {wall.Elapsed.TotalMinutes:0.0} min, {jobs} at a time)"));
    }

    // The app is one per process: each chunk of walks runs in a process of its own.
    private static PlacementRun.Result RunWorker(string route, int first, int count)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("This process has no path to start workers from.");
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Under the dotnet host the process path is the host, not this program, so the assembly
        // has to come first among the arguments.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(ArBench).Assembly.Location);
        foreach (var a in new[] { "ar", "worker", route, first.ToString(CultureInfo.InvariantCulture), count.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("A placement worker did not start.");
        // Read in the background while the loop below drains standard output. If it were left
        // unread, a worker with much to say there could fill the pipe and block, and both
        // processes would wait forever.
        var err = p.StandardError.ReadToEndAsync();
        var result = new PlacementRun.Result([], []);
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            // Lines with neither prefix are passed over, so other output from the worker does no
            // harm. A walk without judgements prints a bare prefix and adds nothing.
            var into = line.StartsWith("m ", StringComparison.Ordinal) ? result.Markers : line.StartsWith("n ", StringComparison.Ordinal) ? result.Naive : null;
            if (into == null) continue;
            foreach (var v in line[2..].Split(' ', StringSplitOptions.RemoveEmptyEntries)) into.Add(double.Parse(v, CultureInfo.InvariantCulture));
        }
        p.WaitForExit();
        // Checked before the result is returned, so the walks of a worker that failed halfway are
        // not counted; the exception stops the whole placement run.
        if (p.ExitCode != 0) throw new InvalidOperationException($"The placement worker for {route} seeds {first}–{first + count - 1} failed ({p.ExitCode}): {err.Result}");
        return result;
    }

    private static int Worker(string[] args)
    {
        string route = args[0];
        int first = int.Parse(args[1], CultureInfo.InvariantCulture), count = int.Parse(args[2], CultureInfo.InvariantCulture);
        for (int s = first; s < first + count; s++)
        {
            var r = PlacementRun.Run(route, s);
            // "R" with the invariant culture lets the parent parse back exactly the same doubles,
            // whatever the machine's decimal separator.
            Console.WriteLine("m " + string.Join(' ', r.Markers.Select(v => v.ToString("R", CultureInfo.InvariantCulture))));
            Console.WriteLine("n " + string.Join(' ', r.Naive.Select(v => v.ToString("R", CultureInfo.InvariantCulture))));
        }
        return 0;
    }

    private static string Frame(string name, Stats s) =>
        string.Create(CultureInfo.InvariantCulture, $"{name}: median {s.Median:0.0} ms, p99 {s.P99:0.0} ms");

    /// <summary>
    /// The C library's own setenv; a non-zero overwrite replaces a value already in the
    /// environment, so the caller's LP_NUM_THREADS does not change the measurement.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
