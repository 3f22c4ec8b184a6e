/*
 * Compares the app's multipart upload with curl's, in turns, against an endpoint hosted in this
 * same process. Run parses the options and blocks on RunAsync, which writes a random file, starts
 * Sink, sends one small warm-up upload and then times both clients. Each app upload goes through
 * FrameLoop, which starts it on a thread that acts like the app's frame thread and reports the
 * longest frame. Meanwhile a background task samples the working set, and its peak is read only
 * after that task has ended. The exit code depends on memory growth and final progress, not on
 * speed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Troveline.Client.Net;

namespace Troveline.Bench;

/// <summary>A large multipart upload through the app's client against curl -F of the same file to the same local
/// endpoint: throughput of both, the app process's memory while it uploads (the body is streamed from disk, so
/// it must stay flat), and the longest frame of a 60 fps frame loop that started the upload and received its
/// progress (the frame thread must not stall). Options: --mib N (default 150), --runs N (turns each, default 5).</summary>
public sealed class UploadBench : IScenario
{
    /// <summary>
    /// The most the working set may grow over the baseline, inclusive: 64 MiB, well below the
    /// default 150 MiB file, so holding a whole body in memory would show.
    /// </summary>
    private const long FlatLimitBytes = 64L * 1024 * 1024;

    public string Name => "upload";
    public string Description => "150 MiB multipart upload via Api.Upload vs curl -F to the same local endpoint; throughput and peak memory";

    public int Run(string[] args)
    {
        int mib = 150, runs = 5;
        for (int i = 0; i < args.Length; i++)
        {
            // A value that is missing, unparsable or below 1 fails the condition and falls through
            // to the error with exit code 2. The extra increment steps over the value just read.
            if (args[i] == "--mib" && i + 1 < args.Length && int.TryParse(args[i + 1], out mib) && mib > 0) { i++; continue; }
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[i + 1], out runs) && runs > 0) { i++; continue; }
            Console.Error.WriteLine($"troveline bench upload: unknown option '{args[i]}'; known: --mib N, --runs N");
            return 2;
        }
        return RunAsync(mib, runs).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int mib, int runs)
    {
        var dir = Directory.CreateTempSubdirectory("tl-bench-upload-").FullName;
        try
        {
            var source = Path.Combine(dir, "video.bin");
            WriteRandomFile(source, mib * 1024L * 1024);
            // Throughput is worked out from this file size, not from the body bytes the endpoint
            // counts, which include the multipart framing and fields.
            long size = new FileInfo(source).Length;

            await using var sink = await Sink.StartAsync();
            var url = sink.BaseAddress + "/api/objects/bench/items";
            var api = new Api(sink.BaseAddress) { Token = "bench" };
            var fields = new Dictionary<string, string> { ["lat"] = "51.5", ["lon"] = "-0.12", ["accuracyM"] = "5", ["mock"] = "false", ["name"] = "bench" };

            // Warm up the client and the server so the timed run measures the transfer.
            var small = Path.Combine(dir, "small.bin");
            WriteRandomFile(small, 64 * 1024);
            await api.Upload("/api/objects/bench/items", fields, small, "small.bin");

            // The second collection frees what the finalizers let go, so the baseline isn't raised
            // by setup garbage that would hide later growth.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            using var self = Process.GetCurrentProcess();
            self.Refresh();
            long baseline = self.WorkingSet64;
            long peak = baseline;
            using var stop = new CancellationTokenSource();
            // Samples about every 20 ms on the thread pool, since the loop below blocks its own
            // thread. Only this task writes the peak once it runs. Cancelling cuts the delay
            // short, and the swallowed exception lets the loop condition end the task normally.
            var sampler = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    self.Refresh();
                    peak = Math.Max(peak, self.WorkingSet64);
                    try { await Task.Delay(20, stop.Token); } catch (OperationCanceledException) { }
                }
            });
            // Turn about, so a busy moment of a shared machine hits both sides alike; medians of each.
            long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
            float lastProgress = 0;
            double stallMs = 0;
            var appTimes = new List<double>();
            var curlTimes = new List<double>();
            long appBytes = 0, curlBytes = 0;
            for (int run = 0; run < runs; run++)
            {
                var appTime = Stopwatch.StartNew();
                // Blocks until the upload is done and keeps the worst frame over all turns.
                // Completion is noticed on a frame, so the app's time can include up to about 17
                // ms of waiting.
                stallMs = Math.Max(stallMs, FrameLoop.Run(() => api.Upload("/api/objects/bench/items", fields, source, "video.bin", p => lastProgress = p)));
                appTimes.Add(appTime.Elapsed.TotalSeconds);
                // Must be read before curl's turn, because the endpoint keeps only the latest
                // request's count.
                appBytes = sink.LastBytes;

                var curlTime = Stopwatch.StartNew();
                var curl = RunCurl(url, source);
                curlTimes.Add(curlTime.Elapsed.TotalSeconds);
                if (curl != 0)
                {
                    Console.Error.WriteLine($"troveline bench upload: curl failed with exit code {curl}");
                    return 1;
                }
                curlBytes = sink.LastBytes;
            }
            // The counter covers the whole process, so the endpoint's own allocations, also while
            // serving curl, are part of this average per turn.
            long allocated = (GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore) / runs;
            // Stop the sampler and wait for it before reading the peak, so no late write races
            // with the sums below.
            stop.Cancel();
            await sampler;

            double appSeconds = Median(appTimes), curlSeconds = Median(curlTimes);
            // 1048576 bytes make a MiB: 150 MiB in 0.5 s gives 300 MiB/s.
            double appRate = size / 1048576.0 / appSeconds;
            double curlRate = size / 1048576.0 / curlSeconds;
            long growth = peak - baseline;
            Console.WriteLine(F($"file: {size / 1048576.0:0} MiB; request bodies: app {appBytes} bytes, curl {curlBytes} bytes"));
            Console.WriteLine(F($"Api.Upload: {appSeconds:0.00} s, {appRate:0} MiB/s (median of {runs}); last progress {lastProgress:0.##}"));
            Console.WriteLine(F($"curl -F:    {curlSeconds:0.00} s, {curlRate:0} MiB/s (median of {runs})"));
            Console.WriteLine(F($"throughput ratio app/curl: {appRate / curlRate:0.00}"));
            Console.WriteLine(F($"app process working set: baseline {baseline / 1048576.0:0} MiB, peak during upload {peak / 1048576.0:0} MiB (+{growth / 1048576.0:0.0} MiB); managed allocations {allocated / 1048576.0:0.0} MiB an upload"));
            Console.WriteLine(growth <= FlatLimitBytes ? "memory: flat (the body streamed from disk)" : F($"memory: NOT flat (grew more than {FlatLimitBytes / 1048576} MiB)"));
            Console.WriteLine(F($"frame thread: longest frame during the upload {stallMs:0.0} ms (60 fps loop that started it and took its progress)"));
            Console.WriteLine(F($"ratio: {appRate / curlRate:0.00} x curl, stall: {stallMs:0.0} ms"));
            // Progress must end at exactly 1; a last report just short of it fails the bench even
            // when memory stayed flat.
            return growth <= FlatLimitBytes && lastProgress == 1f ? 0 : 1;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>A frame thread as the app has one: 60 times a second it pumps its synchronization context (where
    /// the upload's awaits resume); the first frame starts the work. Returns the longest frame in milliseconds.</summary>
    private static class FrameLoop
    {
        /// <summary>
        /// Runs the work on a new thread and joins it, so the captured results are complete when
        /// read. A failed upload is rethrown on the caller's thread with its innermost cause.
        /// </summary>
        public static double Run(Func<Task> start)
        {
            double longest = 0;
            Exception? failed = null;
            var thread = new Thread(() =>
            {
                var context = new Troveline.Platform.Device.FrameSynchronizationContext();
                // Has to be installed before the work starts, so that awaits begun on this thread
                // capture it and resume inside Pump.
                SynchronizationContext.SetSynchronizationContext(context);
                Task? work = null;
                long interval = Stopwatch.Frequency / 60, next = Stopwatch.GetTimestamp();
                while (true)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    context.Pump();
                    work ??= start();
                    // Only the pump and the start call count as frame time; the sleep below does
                    // not.
                    longest = Math.Max(longest, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    if (work.IsCompleted) break;
                    // Deadlines advance by a fixed interval, so a slightly long sleep doesn't add
                    // up. A frame that misses its deadline restarts the schedule from now instead
                    // of running a burst to catch up.
                    next += interval;
                    // Converts stopwatch ticks to 100 ns ticks: at a frequency of 1,000,000,000 a
                    // wait of 16,666,666 becomes 166,666, or about 16.7 ms.
                    var wait = TimeSpan.FromTicks((next - Stopwatch.GetTimestamp()) * TimeSpan.TicksPerSecond / Stopwatch.Frequency);
                    if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                    else next = Stopwatch.GetTimestamp();
                }
                failed = work.Exception?.GetBaseException();
            }) { Name = "bench frame thread" };
            thread.Start();
            thread.Join();
            if (failed != null) throw new InvalidOperationException("the upload failed: " + failed.Message, failed);
            return longest;
        }
    }

    /// <summary>
    /// Averages the two middle values of an even count: 1, 2, 4, 9 gives 3. The list must not be
    /// empty, which holds because runs is at least 1.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>
    /// Sends the same form fields as the app's upload and returns curl's exit code, echoing its
    /// error text on failure. Fields and token must stay in step with RunAsync for the two requests
    /// to be comparable.
    /// </summary>
    private static int RunCurl(string url, string file)
    {
        var psi = new ProcessStartInfo("curl") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-sS", "-o", "/dev/null", "-H", "Authorization: Bearer bench", "-F", "lat=51.5", "-F", "lon=-0.12",
                     "-F", "accuracyM=5", "-F", "mock=false", "-F", "name=bench", "-F", "file=@" + file + ";type=application/octet-stream", url })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("curl did not start; install it with apt-get install curl");
        // Curl writes the reply to /dev/null and only errors to stderr, so this mostly waits for
        // it to exit. Both pipes are drained before WaitForExit.
        p.StandardOutput.ReadToEnd();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) Console.Error.WriteLine(err);
        return p.ExitCode;
    }

    /// <summary>
    /// The fixed seed makes the content repeatable. Whole 1 MiB blocks are generated and only the
    /// last write is cut: for 64 KiB one block is filled, 65536 bytes are written and the remainder
    /// goes negative, ending the loop.
    /// </summary>
    private static void WriteRandomFile(string path, long bytes)
    {
        var rng = new Random(7);
        var buffer = new byte[1 << 20];
        using var f = File.Create(path);
        for (long left = bytes; left > 0; left -= buffer.Length)
        {
            rng.NextBytes(buffer);
            f.Write(buffer, 0, (int)Math.Min(buffer.Length, left));
        }
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>A local endpoint that reads each request body to the end and throws it away.</summary>
    private sealed class Sink : IAsyncDisposable
    {
        private readonly WebApplication _app;
        private Sink(WebApplication app) => _app = app;

        public string BaseAddress { get; private set; } = "";
        /// <summary>
        /// A field rather than a property because Interlocked.Exchange needs a reference to it.
        /// </summary>
        public long LastBytes;

        public static async Task<Sink> StartAsync()
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.UseKestrel(o =>
            {
                // Port 0 lets the system pick a free port; the real address is known only after
                // StartAsync, which is why BaseAddress is set last.
                o.Listen(IPAddress.Loopback, 0);
                // Kestrel's default body limit is about 30 MB, so the default file would be
                // refused without this.
                o.Limits.MaxRequestBodySize = null;
            });
            var app = builder.Build();
            var sink = new Sink(app);
            app.MapPost("/api/objects/{id}/items", async (HttpContext ctx) =>
            {
                var buffer = new byte[81920];
                long total = 0;
                int n;
                while ((n = await ctx.Request.Body.ReadAsync(buffer)) > 0) total += n;
                // Stored before the reply is produced, so a client that has its response can rely
                // on the count being its own.
                Interlocked.Exchange(ref sink.LastBytes, total);
                return Results.Json(new { status = "published", bytes = total });
            });
            await app.StartAsync();
            sink.BaseAddress = app.Urls.First().TrimEnd('/');
            return sink;
        }

        public async ValueTask DisposeAsync() => await _app.DisposeAsync();
    }
}
