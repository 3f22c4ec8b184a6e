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
/// endpoint: throughput of both and the app process's memory while it uploads (the body is streamed from disk, so
/// it must stay flat). Option: --mib N (default 150).</summary>
public sealed class UploadBench : IScenario
{
    private const long FlatLimitBytes = 64L * 1024 * 1024;

    public string Name => "upload";
    public string Description => "150 MiB multipart upload via Api.Upload vs curl -F to the same local endpoint; throughput and peak memory";

    public int Run(string[] args)
    {
        int mib = 150;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--mib" && i + 1 < args.Length && int.TryParse(args[i + 1], out mib) && mib > 0) { i++; continue; }
            Console.Error.WriteLine($"troveline bench upload: unknown option '{args[i]}'; known: --mib N");
            return 2;
        }
        return RunAsync(mib).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int mib)
    {
        var dir = Directory.CreateTempSubdirectory("tl-bench-upload-").FullName;
        try
        {
            var source = Path.Combine(dir, "video.bin");
            WriteRandomFile(source, mib * 1024L * 1024);
            long size = new FileInfo(source).Length;

            await using var sink = await Sink.StartAsync();
            var url = sink.BaseAddress + "/api/objects/bench/items";
            var api = new Api(Path.Combine(dir, "cache"), sink.BaseAddress) { Token = "bench" };
            var fields = new Dictionary<string, string> { ["lat"] = "51.5", ["lon"] = "-0.12", ["accuracyM"] = "5", ["mock"] = "false", ["name"] = "bench" };

            // Warm up the client and the server so the timed run measures the transfer.
            var small = Path.Combine(dir, "small.bin");
            WriteRandomFile(small, 64 * 1024);
            await api.Upload("/api/objects/bench/items", fields, small, "small.bin");

            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            using var self = Process.GetCurrentProcess();
            self.Refresh();
            long baseline = self.WorkingSet64;
            long peak = baseline;
            using var stop = new CancellationTokenSource();
            var sampler = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    self.Refresh();
                    peak = Math.Max(peak, self.WorkingSet64);
                    try { await Task.Delay(20, stop.Token); } catch (OperationCanceledException) { }
                }
            });
            long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
            float lastProgress = 0;
            var appTime = Stopwatch.StartNew();
            await api.Upload("/api/objects/bench/items", fields, source, "video.bin", p => lastProgress = p);
            appTime.Stop();
            long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
            stop.Cancel();
            await sampler;
            long appBytes = sink.LastBytes;

            var curlTime = Stopwatch.StartNew();
            var curl = RunCurl(url, source);
            curlTime.Stop();
            if (curl != 0)
            {
                Console.Error.WriteLine($"troveline bench upload: curl failed with exit code {curl}");
                return 1;
            }
            long curlBytes = sink.LastBytes;

            double appRate = size / 1048576.0 / appTime.Elapsed.TotalSeconds;
            double curlRate = size / 1048576.0 / curlTime.Elapsed.TotalSeconds;
            long growth = peak - baseline;
            Console.WriteLine(F($"file: {size / 1048576.0:0} MiB; request bodies: app {appBytes} bytes, curl {curlBytes} bytes"));
            Console.WriteLine(F($"Api.Upload: {appTime.Elapsed.TotalSeconds:0.00} s, {appRate:0} MiB/s (includes writing the body file); last progress {lastProgress:0.##}"));
            Console.WriteLine(F($"curl -F:    {curlTime.Elapsed.TotalSeconds:0.00} s, {curlRate:0} MiB/s"));
            Console.WriteLine(F($"throughput ratio app/curl: {appRate / curlRate:0.00}"));
            Console.WriteLine(F($"app process working set: baseline {baseline / 1048576.0:0} MiB, peak during upload {peak / 1048576.0:0} MiB (+{growth / 1048576.0:0.0} MiB); managed allocations {allocated / 1048576.0:0.0} MiB"));
            Console.WriteLine(growth <= FlatLimitBytes ? "memory: flat (the body streamed from disk)" : F($"memory: NOT flat (grew more than {FlatLimitBytes / 1048576} MiB)"));
            return growth <= FlatLimitBytes && lastProgress == 1f ? 0 : 1;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static int RunCurl(string url, string file)
    {
        var psi = new ProcessStartInfo("curl") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-sS", "-o", "/dev/null", "-H", "Authorization: Bearer bench", "-F", "lat=51.5", "-F", "lon=-0.12",
                     "-F", "accuracyM=5", "-F", "mock=false", "-F", "name=bench", "-F", "file=@" + file + ";type=application/octet-stream", url })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("curl did not start; install it with apt-get install curl");
        p.StandardOutput.ReadToEnd();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) Console.Error.WriteLine(err);
        return p.ExitCode;
    }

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
        public long LastBytes;

        public static async Task<Sink> StartAsync()
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.UseKestrel(o =>
            {
                o.Listen(IPAddress.Loopback, 0);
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
