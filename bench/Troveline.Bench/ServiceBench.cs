using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Troveline.Bench.Service;
using Troveline.Service;
using Troveline.Service.Storage;
using Troveline.Service.Storage.Sqlite;

namespace Troveline.Bench;

/// <summary>The nearby lookup with many things stored (spatial index against a full scan), then many
/// clients polling /api/nearby over loopback HTTP.</summary>
public sealed class ServiceBench : IScenario
{
    private const double Lat = 48.137154, Lon = 11.576124;

    public string Name => "service";

    public string Description => "nearby at 1,000,000 things (index vs scan) and 200 clients polling /api/nearby [--things N --clients N --seconds S]";

    public int Run(string[] args)
    {
        var things = Arg(args, "--things", 1_000_000);
        var clients = Arg(args, "--clients", 200);
        var seconds = Arg(args, "--seconds", 30);
        // Density like a busy city: the square holds all things at about 400 per km².
        var halfSideM = Math.Sqrt(things / 400.0) * 1000 / 2;
        var dir = Path.Combine(Path.GetTempPath(), "troveline-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            return RunAsync(dir, things, clients, seconds, halfSideM).GetAwaiter().GetResult();
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static async Task<int> RunAsync(string dir, int things, int clients, int seconds, double halfSideM)
    {
        Directory.CreateDirectory(dir);
        var db = new Database(dir);
        MigrationRunner.Run(db);
        var accounts = new SqliteAccountStore(db);
        accounts.TryCreate(new AccountRow("bench-owner", "bench-owner", "x", 0, false));
        var workspaces = new SqliteWorkspaceStore(db);
        workspaces.Create(new WorkspaceRow("bench-ws", "Bench", "bench-owner", true, 0, 0), 0);

        Console.WriteLine($"Loading {things:N0} things over {2 * halfSideM / 1000:0.0} km x {2 * halfSideM / 1000:0.0} km ...");
        var load = Stopwatch.StartNew();
        var seal = PlaceSeal.Load(dir);
        BulkThings.Load(db, seal, "bench-ws", "bench-owner", things, Lat, Lon, halfSideM, seed: 1);
        Console.WriteLine($"  loaded in {load.Elapsed.TotalSeconds:0.0} s, file {new FileInfo(db.Path).Length / 1e6:0} MB");

        using var store = new SqliteObjectStore(db, seal);
        var rng = new Random(2);
        var points = Enumerable.Range(0, 2000).Select(_ => BulkThings.Point(rng, Lat, Lon, halfSideM)).ToList();
        var indexed = new Percentiles();
        var bare = new Percentiles();
        var found = 0L;
        using (var lookup = new BareLookup(db))
        {
            // Turn about, so both see the same cache; the first ones only warm it.
            for (var i = 0; i < points.Count; i++)
            {
                var (la, lo) = points[i];
                var t = Stopwatch.GetTimestamp();
                found += store.Near(la, lo, 150, "bench-owner", 1000, hiddenRadiusM: 50).Count; // as /api/nearby asks
                if (i >= 100) indexed.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                t = Stopwatch.GetTimestamp();
                lookup.Count(la, lo, 150);
                if (i >= 100) bare.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        }
        var scan = new Percentiles();
        for (var i = 0; i < 30; i++)
        {
            var (la, lo) = BulkThings.Point(rng, Lat, Lon, halfSideM);
            var t = Stopwatch.GetTimestamp();
            store.Near(la, lo, 150, "bench-owner", 1000, useIndex: false, hiddenRadiusM: 50);
            if (i >= 3) scan.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        Console.WriteLine($"Nearby query, 150 m, {things:N0} things stored ({found / 1900.0:0.0} found on average):");
        Console.WriteLine($"  spatial index: {indexed.Summary()}");
        Console.WriteLine($"  bare R*Tree:   {bare.Summary()} (the index alone, statement prepared once)");
        Console.WriteLine($"  nearby / bare: p50 {indexed.At(50) / bare.At(50):0.00}x, p99 {indexed.At(99) / bare.At(99):0.00}x");
        Console.WriteLine($"  full scan:     {scan.Summary()}");
        Console.WriteLine($"  index is {scan.At(50) / indexed.At(50):0}x faster at the median");

        var options = new ServiceOptions { DataDirectory = dir, PasswordIterations = 10_000 };
        options.Limits.RequestsPerMinute = int.MaxValue;
        options.Limits.RegistrationsPerHour = int.MaxValue;
        await using var service = await ServiceHost.StartAsync(options);
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
        using var http = new HttpClient(handler) { BaseAddress = service.BaseAddress };

        var tokens = new string[clients];
        for (var i = 0; i < clients; i++)
        {
            var body = new StringContent($$"""{"username":"poller{{i}}","password":"password1"}""", Encoding.UTF8, "application/json");
            var reply = await http.PostAsync("/api/auth/register", body);
            tokens[i] = JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
            var account = ((IAccountStore)service.Services.GetService(typeof(IAccountStore))!).FindByName("poller" + i)!;
            using var c = db.Open();
            c.Execute("INSERT INTO members(workspace_id, account_id, role, joined_at) VALUES ('bench-ws', $a, 'member', 0)", null, ("$a", account.Id));
        }

        Console.WriteLine($"{clients} clients polling /api/nearby for {seconds} s over loopback ...");
        var stop = DateTime.UtcNow.AddSeconds(seconds);
        var perClient = new List<double>[clients];
        var errors = 0;
        var total = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
        {
            var own = new Random(100 + i);
            var samples = perClient[i] = new List<double>();
            while (DateTime.UtcNow < stop)
            {
                var (la, lo) = BulkThings.Point(own, Lat, Lon, halfSideM);
                using var req = new HttpRequestMessage(HttpMethod.Get,
                    "/api/nearby?lat=" + la.ToString("R", CultureInfo.InvariantCulture) + "&lon=" + lo.ToString("R", CultureInfo.InvariantCulture) + "&acc=5&mock=false");
                req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[i]);
                var t = Stopwatch.GetTimestamp();
                try
                {
                    using var res = await http.SendAsync(req);
                    await res.Content.ReadAsByteArrayAsync();
                    if (!res.IsSuccessStatusCode) Interlocked.Increment(ref errors);
                }
                catch (HttpRequestException) { Interlocked.Increment(ref errors); }
                samples.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        }));
        var elapsed = total.Elapsed.TotalSeconds;
        var all = new Percentiles();
        foreach (var s in perClient) all.AddRange(s);
        Console.WriteLine($"  {all.Count:N0} requests in {elapsed:0.0} s = {all.Count / elapsed:N0} requests/s, errors {errors}");
        Console.WriteLine($"  latency {all.Summary()}");
        return errors == 0 ? 0 : 1;
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }
}
