/*
 * Drives the real app through a state machine to time how a web page opens and what its browser
 * costs afterwards. Run creates a signed-in profile and hands AppWindowRun a callback that looks
 * at the current phase, returns true to go on and false to stop. Listing, Opening and Closing
 * repeat until enough opens are timed; the last page stays open for Settling, Static, Hiding and
 * Hidden, which measure CPU and memory. The phase and the restarted stopwatch carry the state
 * between calls, so a step that waits simply returns and is tried again.
 */
using System.Diagnostics;
using System.Globalization;
using Troveline.Bench.Desktop;
using Troveline.Client;
using Troveline.Platform;
using Troveline.Platform.Input;
using Troveline.Platform.Ui;
using Troveline.Platform.Web;

namespace Troveline.Bench;

/// <summary>The demo's "Notice board" opened from Nearby in a real window, several times: time from the tap to the
/// page's first frame (median), then the browser's CPU while the page shows and nothing moves, while it is hidden
/// under a modal, and its resident memory. Options: --runs N (default 7), --seconds S (default 10).</summary>
public sealed class WebBench : IScenario
{
    public string Name => "web";
    public string Description => "billboard page in the real browser: open to first frame (median), browser CPU static and hidden, memory [--runs N] [--seconds S]";

    /// <summary>
    /// Settling and Hiding are pauses that keep the cost of loading the page and of covering it out
    /// of the two CPU measurements.
    /// </summary>
    private enum Phase { Listing, Opening, Closing, Settling, Static, Hiding, Hidden, Done }

    public int Run(string[] args)
    {
        int runs = 7;
        double seconds = 10;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            // Options come in pairs, and a value that doesn't parse or isn't above zero ends in
            // the usage error. Seconds are read with a decimal point whatever the locale.
            if (args[i] == "--runs" && int.TryParse(args[i + 1], out var r) && r > 0) runs = r;
            else if (args[i] == "--seconds" && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var s) && s > 0) seconds = s;
            else
            {
                Console.Error.WriteLine("troveline bench web: options: --runs N --seconds S");
                return 2;
            }
        }
        if (!WebViewHost.Supported)
        {
            Console.Error.WriteLine("troveline bench web: no chromium installed (Debian package chromium)");
            return 1;
        }
        var dir = Directory.CreateTempSubdirectory("tl-bench-web-").FullName;
        try
        {
            SignedInProfile.Create(dir).GetAwaiter().GetResult();
            var opens = new List<double>();
            var phase = Phase.Listing;
            var clock = Stopwatch.StartNew();
            // Restarted at each tap and phase change, while the other stopwatch runs on and only
            // serves the overall time limit.
            var since = Stopwatch.StartNew();
            double cpu0 = 0, staticCores = 0, hiddenCores = 0, rss = 0;
            int group = 0, processes = 0;
            long framesWhileHidden = 0;
            WebView? view = null;
            string? failure = null;

            AppWindowRun.Run(["--profile", dir, "--gps-sigma", "0"], (host, engine) =>
            {
                // The limit covers startup, the opens and both measurements. The fixed pauses take
                // 5 s and the measuring time counts twice, so --seconds 120 needs 245 s and cannot
                // finish within the 240.
                if (clock.Elapsed > TimeSpan.FromMinutes(4)) { failure = "gave up after 4 minutes in phase " + phase; return false; }
                var web = WebViewHost.Find(engine);
                switch (phase)
                {
                    case Phase.Listing:
                        // The list's first load may come from a coarse fix; wait until the board is at hand.
                        if (UiLayer.Of(engine).FindText("HERE") == null || !Tap(engine, "Notice board")) return true;
                        // Timing starts right after the tap is delivered, so waiting for the list
                        // isn't counted.
                        since.Restart();
                        phase = Phase.Opening;
                        return true;
                    case Phase.Opening:
                        view = web?.Views.FirstOrDefault();
                        // The view can exist before it has drawn, so the open counts as finished
                        // only at a frame count above zero.
                        if (view is not { FrameCount: > 0 }) return true;
                        opens.Add(since.Elapsed.TotalMilliseconds);
                        // With 7 runs the first six pages are closed again and the seventh stays
                        // open for the measurements.
                        if (opens.Count < runs)
                        {
                            App.I.Back();
                            phase = Phase.Closing;
                            return true;
                        }
                        // Each open starts its own browser, so the id must come from the page that
                        // stays open; the CPU and memory readings below use it as their process
                        // group.
                        group = view.BrowserPid;
                        since.Restart();
                        phase = Phase.Settling;
                        return true;
                    case Phase.Closing:
                        // Waits until the old view is gone and the list is back; otherwise Opening
                        // could find the previous view, whose frame count is already above zero.
                        if (web is { Views.Count: > 0 } || UiLayer.Of(engine).FindText("Notice board") == null) return true;
                        if (!Tap(engine, "Notice board")) return true;
                        since.Restart();
                        phase = Phase.Opening;
                        return true;
                    case Phase.Settling:
                        if (since.Elapsed.TotalSeconds < 3) return true;
                        cpu0 = ProcessGroupUsage.CpuSeconds(group);
                        since.Restart();
                        phase = Phase.Static;
                        return true;
                    case Phase.Static:
                        if (since.Elapsed.TotalSeconds < seconds) return true;
                        // CPU seconds used divided by the time that really passed: 0.5 s of CPU
                        // over 10 s is 0.050 cores.
                        staticCores = (ProcessGroupUsage.CpuSeconds(group) - cpu0) / since.Elapsed.TotalSeconds;
                        // Memory and process count are taken before the modal goes up, so they
                        // describe the visible page.
                        rss = ProcessGroupUsage.ResidentMiB(group);
                        processes = ProcessGroupUsage.Count(group);
                        App.I.ShowModal("Hidden", null);
                        since.Restart();
                        phase = Phase.Hiding;
                        return true;
                    case Phase.Hiding:
                        if (since.Elapsed.TotalSeconds < 2) return true;
                        cpu0 = ProcessGroupUsage.CpuSeconds(group);
                        // Holds the starting count for now; the Hidden phase replaces it with the
                        // number of frames sent since.
                        framesWhileHidden = view!.FrameCount;
                        since.Restart();
                        phase = Phase.Hidden;
                        return true;
                    case Phase.Hidden:
                        if (since.Elapsed.TotalSeconds < seconds) return true;
                        hiddenCores = (ProcessGroupUsage.CpuSeconds(group) - cpu0) / since.Elapsed.TotalSeconds;
                        framesWhileHidden = view!.FrameCount - framesWhileHidden;
                        App.I.CloseModal();
                        phase = Phase.Done;
                        return false;
                    default:
                        return false;
                }
            });
            // Checked before the results, because a run that gave up may have no opens to sort.
            if (failure != null)
            {
                Console.Error.WriteLine("troveline bench web: " + failure);
                return 1;
            }
            var sorted = opens.Order().ToList();
            // Takes the middle element, or the upper of the two middle ones: index 3 of 7 opens,
            // index 4 of 8.
            Console.WriteLine(F($"open to first page frame: median {sorted[sorted.Count / 2]:0} ms over {opens.Count} opens (min {sorted[0]:0}, max {sorted[^1]:0}); each open starts its own browser"));
            Console.WriteLine(F($"browser CPU, page static: {staticCores:0.000} cores over {seconds:0} s"));
            Console.WriteLine(F($"browser CPU, page hidden under a modal: {hiddenCores:0.000} cores over {seconds:0} s, {framesWhileHidden} frames sent"));
            Console.WriteLine(F($"browser resident memory (PSS): {rss:0} MiB in {processes} processes"));
            return 0;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>A tap on the centre of a visible text, as the window would send it.</summary>
    private static bool Tap(Engine engine, string text)
    {
        var ui = UiLayer.Of(engine);
        var node = ui.FindByText(text);
        if (node == null) return false;
        // The layer works in canvas units while pointer events carry pixels, so the centre is
        // converted first. Down and up share one point, which makes it a tap and not a drag.
        var p = ui.CanvasToPixel(ui.VisibleRect(node).Center);
        engine.Pointer(new PointerEvent(PointerPhase.Down, p.X, p.Y));
        engine.Pointer(new PointerEvent(PointerPhase.Up, p.X, p.Y));
        return true;
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
