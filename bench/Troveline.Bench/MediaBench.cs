/*
 * Times how long a video takes to show its first frame when streamed from a service started in
 * this process, then hands over to the upload bench. Run parses the options and blocks on
 * FirstFrames, which seeds a temporary data directory, registers a user, opens the demo locker and
 * builds one content address from the replies. TimeToFirstFrame is then called repeatedly on that
 * address, each time with a new player.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Troveline.Platform.Media;
using Troveline.Platform.Sim;
using Troveline.Service;

namespace Troveline.Bench;

/// <summary>The locker's media from the local service: the time from pressing play on the demo's video (a player
/// made on the item's content address with the locker session, as the viewer does) to its first frame in the image,
/// ticked at 60 fps like the frame loop; median of several runs. Then the 150 MiB upload bench beside curl.
/// Options: --runs N (first-frame runs, default 9), --upload-runs N (default 3), --no-upload.</summary>
public sealed class MediaBench : IScenario
{
    public string Name => "media";
    public string Description => "video tap to first frame from the local service (median of runs), then the 150 MiB upload vs curl";

    public int Run(string[] args)
    {
        int runs = 9, uploadRuns = 3;
        bool upload = true;
        for (int i = 0; i < args.Length; i++)
        {
            // TryParse overwrites runs even when it fails, but a failed or non-positive value
            // falls through to the error return below, so a zeroed count is never used.
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[i + 1], out runs) && runs > 0) { i++; continue; }
            if (args[i] == "--upload-runs" && i + 1 < args.Length && int.TryParse(args[i + 1], out uploadRuns) && uploadRuns > 0) { i++; continue; }
            if (args[i] == "--no-upload") { upload = false; continue; }
            Console.Error.WriteLine($"troveline bench media: unknown option '{args[i]}'; known: --runs N, --upload-runs N, --no-upload");
            return 2;
        }
        int rc = FirstFrames(runs).GetAwaiter().GetResult();
        if (rc != 0 || !upload) return rc;
        Console.WriteLine();
        return new UploadBench().Run(["--mib", "150", "--runs", uploadRuns.ToString(CultureInfo.InvariantCulture)]);
    }

    private static async Task<int> FirstFrames(int runs)
    {
        var dir = Directory.CreateTempSubdirectory("tl-bench-media-").FullName;
        try
        {
            // Declared inside the try, so the service is disposed before the finally block deletes
            // its directory.
            await using var service = await ServiceHost.StartAsync(new ServiceOptions
            {
                DataDirectory = dir,
                SeedDemo = true,
                DemoLatitude = SimOptions.DefaultLat,
                DemoLongitude = SimOptions.DefaultLon,
            });
            using var http = new HttpClient { BaseAddress = service.BaseAddress };
            var auth = await Json(await http.PostAsJsonAsync("/api/auth/register", new { username = "bench.media", password = "a long enough password" }));
            // The player does not go through this client, so the header set here does not reach
            // it; its address carries the locker session in the s parameter instead.
            http.DefaultRequestHeaders.Authorization = new("Bearer", auth["token"]!.GetValue<string>());
            var q = "lat=" + Num(SimOptions.DefaultLat) + "&lon=" + Num(SimOptions.DefaultLon) + "&acc=3&mock=false";
            var nearby = await Json(await http.GetAsync("/api/nearby?" + q));
            var welcome = nearby["objects"]!.AsArray().First(o => o!["name"]!.GetValue<string>() == "Welcome locker")!;
            // The locker's own position is sent as the visitor's, both when opening it and in the
            // content address.
            double lat = welcome["lat"]!.GetValue<double>(), lon = welcome["lon"]!.GetValue<double>();
            var open = await Json(await http.PostAsJsonAsync($"/api/lockers/{welcome["id"]}/open", new { lat, lon, accuracyM = 3, mock = false, code = "2580" }));
            var video = open["items"]!.AsArray().First(i => i!["kind"]!.GetValue<string>() == "video")!;
            var address = $"{service.BaseAddress.GetLeftPart(UriPartial.Authority)}/api/items/{video["id"]}/content?lat={Num(lat)}&lon={Num(lon)}&acc=3&mock=false&s="
                + Uri.EscapeDataString(open["session"]!.GetValue<string>());
            Console.WriteLine($"media: the demo's video ({video["sizeBytes"]} bytes) streamed by libvlc from the local service, {runs} runs");

            var times = new List<double>();
            // The bound is inclusive, so runs + 1 players are timed: with 9 runs, run 0 is printed
            // alone and runs 1 to 9 make the median.
            for (int r = 0; r <= runs; r++)
            {
                var ms = TimeToFirstFrame(address);
                // The first run loads libvlc and its plugins: reported on its own, not in the median.
                if (r == 0) Console.WriteLine($"media: first run with libvlc's start-up {ms:0} ms");
                else times.Add(ms);
            }
            times.Sort();
            Console.WriteLine($"media: tap to first frame median {Median(times):0} ms, min {times[0]:0} ms, max {times[^1]:0} ms");
            return 0;
        }
        finally
        {
            // Pooled SQLite connections can hold the database files open after their users are
            // done, so the pools are emptied before the directory is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }

    // The viewer's path: a player on the address, prepared, playing once prepared, ticked every 1/60 s.
    private static double TimeToFirstFrame(string address)
    {
        // The clock starts before the player is constructed, so its creation and preparation count
        // towards the result.
        var sw = Stopwatch.StartNew();
        using var player = new VideoPlayer(address);
        string? error = null;
        player.Prepared += player.Play;
        player.Error += e => error = e;
        player.Prepare();
        // The error handler only records the message; the throw happens here, so a failed video
        // ends the wait at the next pass instead of after 30 s.
        while (player.FramesShown == 0)
        {
            if (error != null) throw new InvalidOperationException("the video did not play: " + error);
            if (sw.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("no first frame within 30 s");
            // Integer division makes this 16 ms, so a result is no finer than about one such step.
            Thread.Sleep(1000 / 60);
            player.Tick();
        }
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Needs a sorted list with at least one value: 9 values take index 4, 4 values average indexes
    /// 1 and 2.
    /// </summary>
    private static double Median(List<double> sorted) =>
        sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;

    /// <summary>
    /// The invariant culture keeps the decimal point in query strings under any locale, and "R"
    /// writes a double so that it parses back to the same value.
    /// </summary>
    private static string Num(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static async Task<JsonNode> Json(HttpResponseMessage reply)
    {
        // The body is read before the status is checked, so that the exception can quote the
        // service's answer.
        var text = await reply.Content.ReadAsStringAsync();
        if (!reply.IsSuccessStatusCode) throw new InvalidOperationException($"{reply.RequestMessage?.RequestUri}: {(int)reply.StatusCode} {text}");
        return JsonNode.Parse(text)!;
    }
}
