/*
 * Measures how fast nearby lookups run on large data sets, first by calling the object stores
 * directly and then through the HTTP service under many polling clients. Run parses the options
 * and owns the temporary directory, and RunAsync fills SQLite, and PostgreSQL if asked, for each
 * size and times both on identical query centres. The databases left by the last size then serve
 * the polling runs, so loading has to come first and the pollers draw their points from that
 * size's square. PollAsync hosts the instances in this process and PollProcessesAsync starts them
 * as pinned processes, and both hand their HTTP clients and tokens to LoadAsync for the timed
 * part. One place key, made at the start, is shared by the loaded rows and the services.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Troveline.Bench.Service;
using Troveline.Service;
using Troveline.Service.Auth;
using Troveline.Service.Storage;
using Troveline.Service.Storage.Postgres;
using Troveline.Service.Storage.Sqlite;

namespace Troveline.Bench;

/// <summary>The nearby lookup with many things stored (spatial index against a full scan), then many
/// clients polling /api/nearby over loopback HTTP. With --db postgres://... the same points and query
/// centres go to PostgreSQL beside SQLite, at 1,000,000 and 5,000,000 things, and the pollers run through one
/// and two PostgreSQL instances as well.</summary>
public sealed class ServiceBench : IScenario
{
    /// <summary>
    /// Centre of the square for the loaded things, the direct queries and the pollers alike. Moving
    /// it for only one of them would send queries to places where nothing is stored.
    /// </summary>
    private const double Lat = 48.137154, Lon = 11.576124;

    public string Name => "service";

    public string Description => "nearby at 1,000,000 things (index vs scan) and 200 clients polling /api/nearby [--things N --clients N --seconds S]; "
        + "with --db postgres://USER@HOST:PORT/DB (an empty database it may fill) PostgreSQL beside SQLite at 1,000,000 and 5,000,000 things, "
        + "and with --instance-cores 0-2,3-5 the instances as processes pinned to those cores (run the database under taskset on others)";

    /// <summary>
    /// Returns 0 when polling had no errors, 1 when some request failed, and 2 when an
    /// ArgumentException stops the run, as for a database that holds foreign tables. Other
    /// exceptions pass through after the cleanup.
    /// </summary>
    public int Run(string[] args)
    {
        var clients = Arg(args, "--clients", 200);
        var seconds = Arg(args, "--seconds", 30);
        var pg = Text(args, "--db");
        // An explicit --things gives a single size. Otherwise 1,000,000 is run alone, and
        // 5,000,000 is added only when PostgreSQL takes part.
        int[] sizes = Array.IndexOf(args, "--things") >= 0 ? [Arg(args, "--things", 1_000_000)] : pg is null ? [1_000_000] : [1_000_000, 5_000_000];
        var dir = Path.Combine(Path.GetTempPath(), "troveline-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var instanceCores = Text(args, "--instance-cores")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return RunAsync(dir, sizes, pg, clients, seconds, instanceCores).GetAwaiter().GetResult();
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("bench service: " + e.Message);
            return 2;
        }
        finally
        {
            // Pooled SQLite connections keep their files open after use, which can block the
            // delete on some systems, so the pools are emptied first. A directory that cannot be
            // removed for an IOException does not change the result.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static async Task<int> RunAsync(string dir, int[] sizes, string? pgUrl, int clients, int seconds, string[]? instanceCores)
    {
        Directory.CreateDirectory(dir);
        // Must run before the loop, which copies the key file from this directory for each size.
        var seal = PlaceSeal.Load(dir);
        using var pg = pgUrl is null ? null : await OpenBenchDatabase(pgUrl);
        string? sqliteDir = null;
        foreach (var things in sizes)
        {
            // Density like a busy city: the square holds all things at about 400 per km².
            var halfSideM = Math.Sqrt(things / 400.0) * 1000 / 2;
            // For 1,000,000 things the area is 1,000,000 / 400 = 2,500 km², so the side is 50 km
            // and halfSideM is 25,000. For 5,000,000 the side is about 111.8 km. Density stays the
            // same, so a 150 m query finds about as many things at either size.
            Console.WriteLine($"{things:N0} things over {2 * halfSideM / 1000:0.0} km x {2 * halfSideM / 1000:0.0} km, nearby 150 m:");
            sqliteDir = Path.Combine(dir, "sqlite-" + things);
            Directory.CreateDirectory(sqliteDir);
            // The things are generated with this key, so the directory the SQLite service later
            // opens needs the same one beside its database.
            File.Copy(Path.Combine(dir, PlaceSeal.KeyFileName), Path.Combine(sqliteDir, PlaceSeal.KeyFileName));
            var db = new Database(sqliteDir);
            MigrationRunner.Run(db);
            // The account comes first because the workspace names it as owner, and the bulk load
            // then refers to both.
            await new AccountStore(db).TryCreateAsync(new AccountRow("bench-owner", "bench-owner", "x", 0, false));
            await new WorkspaceStore(db).CreateAsync(new WorkspaceRow("bench-ws", "Bench", "bench-owner", true, 0, 0), 0);
            var load = Stopwatch.StartNew();
            // The PostgreSQL load below passes the same seed and arguments, so both stores are
            // given the same things. Change the two calls together or the comparison loses its
            // meaning.
            BulkThings.Load(db, "bench-ws", "bench-owner", BulkThings.Generate(seal, 0, things, Lat, Lon, halfSideM, seed: 1));
            Console.WriteLine($"  SQLite loaded in {load.Elapsed.TotalSeconds:0.0} s, file {new FileInfo(db.Path).Length / 1e6:0} MB");
            Percentiles sqlite;
            // The full scan runs only at the first size. The lookup's delegates are used only
            // inside Nearby, so it can be disposed as soon as that call has finished.
            using (var lookup = new BareLookup(db))
                sqlite = await Nearby(new ObjectStore(db, seal), halfSideM, scan: things == sizes[0], bare: lookup.Count,
                    rows: (la, lo, r) => lookup.Rows(la, lo, r, "bench-owner"));

            if (pg is null) continue;
            // SQLite gets a new directory for each size, but PostgreSQL is one database that still
            // holds the previous size or an earlier run.
            await Reset(pg);
            load.Restart();
            PgBulkThings.Load(pg, "bench-ws", "bench-owner", BulkThings.Generate(seal, 0, things, Lat, Lon, halfSideM, seed: 1));
            Console.WriteLine($"  PostgreSQL loaded in {load.Elapsed.TotalSeconds:0.0} s ({(pg.HasPostGis ? "PostGIS GiST" : "B-tree bands")})");
            // Without PostGIS this is null, and Nearby then times the store alone.
            using var barePostGis = pg.HasPostGis ? new BarePostGis(pg) : null;
            var postgres = await Nearby(new ObjectStore(pg, seal), halfSideM, scan: false, label: "pg nearby:",
                bare: barePostGis is null ? null : barePostGis.Rows, bareLabel: "bare postgis:");
            // These are ratios of latency, so above 1 PostgreSQL is slower: 3 ms against 2 ms
            // prints 1.50x.
            Console.WriteLine($"  PostgreSQL / SQLite: {postgres.At(50) / sqlite.At(50):0.00}x at p50, {postgres.At(99) / sqlite.At(99):0.00}x at p99");
        }

        // Half side of the last size's square, computed as in the loop. sqliteDir and the
        // PostgreSQL tables hold that size now, and a wider square would send pollers to empty
        // ground.
        var last = Math.Sqrt(sizes[^1] / 400.0) * 1000 / 2;
        var (failed, _) = await PollAsync("SQLite, one instance", clients, seconds, last, 1, _ => new ServiceOptions { DataDirectory = sqliteDir! });
        if (pg is not null && pgUrl is not null)
        {
            var rates = new List<double>();
            foreach (var n in new[] { 1, 2 })
            {
                var name = $"PostgreSQL, {n} instance{(n > 1 ? "s" : "")}";
                // Separate processes need at least two core sets; with fewer, the instances run in
                // this process. For "0-2,3-5" the first round uses 0-2 alone and the second uses
                // both.
                var (bad, rate) = instanceCores is { Length: >= 2 }
                    ? await PollProcessesAsync(name, clients, seconds, last, instanceCores[..n], dir, pgUrl, pg)
                    : await PollAsync(name, clients, seconds, last, n, i => new ServiceOptions
                    {
                        DataDirectory = Path.Combine(dir, $"pg-{n}-{i}"), Database = pgUrl, PlaceKeyFile = Path.Combine(dir, PlaceSeal.KeyFileName),
                    });
                // Errors in one round make the whole run fail, but the remaining rounds still run
                // and print.
                failed |= bad;
                rates.Add(rate);
            }
            Console.WriteLine($"instances: 1 → {rates[0]:0} req/s, 2 → {rates[1]:0} req/s ({rates[1] / rates[0]:0.00}x; "
                + (instanceCores is { Length: >= 2 } ? $"each instance a process on its own cores, {string.Join(" and ", instanceCores)}, the pollers here"
                    : "both instances in this process") + ")");
        }
        return failed ? 1 : 0;
    }

    /// <summary>Nearby at the same 2,000 query centres for every store, the first hundred only warming the cache;
    /// with <paramref name="bare"/> (the index alone) and <paramref name="rows"/> (the rows and columns in one
    /// statement) taking turns with it, so all see the same cache.</summary>
    private static async Task<Percentiles> Nearby(IObjectStore store, double halfSideM, bool scan, string label = "spatial index:",
        Func<double, double, double, int>? bare = null, Func<double, double, double, int>? rows = null, string bareLabel = "bare R*Tree:  ")
    {
        // The fixed seed is what gives each store the same sequence of centres. The full scan
        // further down goes on with the same generator, so its centres are new ones.
        var rng = new Random(2);
        var indexed = new Percentiles();
        var alone = new Percentiles();
        var columns = new Percentiles();
        var found = 0L;
        for (var i = 0; i < 2000; i++)
        {
            var (la, lo) = BulkThings.Point(rng, Lat, Lon, halfSideM);
            var t = Stopwatch.GetTimestamp();
            // Counts the warm-up queries too, which is why the average below divides by 2,000
            // while the percentiles hold 1,900 samples.
            found += (await store.NearAsync(la, lo, 150, "bench-owner", 1000, hiddenRadiusM: 50)).Count; // as /api/nearby asks
            if (i >= 100) indexed.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            // rows is timed only when bare is given as well, so a caller passing rows must pass
            // both.
            if (bare is null) continue;
            t = Stopwatch.GetTimestamp();
            bare(la, lo, 150);
            if (i >= 100) alone.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            if (rows is null) continue;
            t = Stopwatch.GetTimestamp();
            rows(la, lo, 150);
            if (i >= 100) columns.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        Console.WriteLine($"  {label} {indexed.Summary()} ({found / 2000.0:0.0} found on average)");
        if (bare is not null)
        {
            Console.WriteLine($"  {bareLabel} {alone.Summary()} (the index alone, statement prepared once)");
            Console.WriteLine($"  nearby / bare: p50 {indexed.At(50) / alone.At(50):0.00}x, p99 {indexed.At(99) / alone.At(99):0.00}x");
        }
        if (rows is not null)
        {
            Console.WriteLine($"  bare + rows:   {columns.Summary()} (every row of the box the account may see, each column nearby shows, one statement, no rules)");
            Console.WriteLine($"  nearby / bare + rows: p50 {indexed.At(50) / columns.At(50):0.00}x, p99 {indexed.At(99) / columns.At(99):0.00}x");
        }
        if (!scan) return indexed;
        // Far fewer queries than with the index, as each scan is costly: 30 are run and the first
        // 3 dropped, leaving 27 samples. The ratio printed is scan over index, so a larger number
        // favours the index.
        var full = new Percentiles();
        for (var i = 0; i < 30; i++)
        {
            var (la, lo) = BulkThings.Point(rng, Lat, Lon, halfSideM);
            var t = Stopwatch.GetTimestamp();
            await store.NearAsync(la, lo, 150, "bench-owner", 1000, useIndex: false, hiddenRadiusM: 50);
            if (i >= 3) full.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        Console.WriteLine($"  full scan:     {full.Summary()}; the index is {full.At(50) / indexed.At(50):0}x faster at the median");
        return indexed;
    }

    /// <summary>Clients poll as the app does, each one against one instance (client i against instance i mod n),
    /// as a round-robin balancer would spread them.</summary>
    private static async Task<(bool Failed, double Rate)> PollAsync(string what, int clients, int seconds, double halfSideM, int instances, Func<int, ServiceOptions> options)
    {
        var services = new List<RunningService>();
        var https = new List<HttpClient>();
        // Services and clients join their lists as they are made, so if a later instance fails to
        // start, the finally block still disposes the earlier ones.
        try
        {
            for (var i = 0; i < instances; i++)
            {
                var o = options(i);
                o.PasswordIterations = 10_000;
                // LoadAsync counts each unsuccessful reply as an error, so a rate-limit refusal
                // would fail the benchmark. Registering all the clients in a burst needs the
                // second limit raised too.
                o.Limits.RequestsPerMinute = int.MaxValue;
                o.Limits.RegistrationsPerHour = int.MaxValue;
                services.Add(await ServiceHost.StartAsync(o));
                // A client has one request in flight at a time, so 400 connections for 200 clients
                // means that none waits for a connection and adds that wait to its latency.
                var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
                https.Add(new HttpClient(handler) { BaseAddress = services[i].BaseAddress });
            }
            // The stores of the first instance are enough, because when there are several
            // instances they share one database.
            var workspaces = (IWorkspaceStore)services[0].Services.GetService(typeof(IWorkspaceStore))!;
            var accounts = (IAccountStore)services[0].Services.GetService(typeof(IAccountStore))!;
            var invite = Secrets.Hash(Secrets.NewToken());
            await workspaces.AddInviteAsync(new InviteRow(invite, "bench-ws", "bench-owner", 0, long.MaxValue, clients));
            var tokens = new string[clients];
            // PostgreSQL is polled twice without a reset between, so the random tag keeps the
            // second round's user names from colliding with the first's.
            var tag = Guid.NewGuid().ToString("N")[..6];
            for (var i = 0; i < clients; i++)
            {
                var name = $"poller{tag}{i}";
                var body = new StringContent($$"""{"username":"{{name}}","password":"password1"}""", Encoding.UTF8, "application/json");
                // Registration goes through HTTP because the reply carries the bearer token the
                // client will poll with. All of this happens before LoadAsync starts its clock.
                var reply = await https[i % instances].PostAsync("/api/auth/register", body);
                tokens[i] = JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
                await workspaces.JoinAsync(invite, (await accounts.FindByNameAsync(name))!.Id, 0);
            }

            return await LoadAsync(what, clients, seconds, halfSideM, https, tokens);
        }
        finally
        {
            foreach (var h in https) h.Dispose();
            foreach (var s in services) await s.DisposeAsync();
        }
    }

    /// <summary>Each client polls as the app does against one instance (client i against instance i mod n), as a
    /// round-robin balancer would spread them.</summary>
    private static async Task<(bool Failed, double Rate)> LoadAsync(string what, int clients, int seconds, double halfSideM,
        IReadOnlyList<HttpClient> https, string[] tokens)
    {
        var instances = https.Count;
        Console.WriteLine($"{clients} clients polling /api/nearby for {seconds} s over loopback, {what} ...");
        // The deadline is checked only before a request is sent, so the last ones may finish after
        // it. The rate therefore divides by the measured time, not by the seconds asked for.
        var stop = DateTime.UtcNow.AddSeconds(seconds);
        var perClient = new List<double>[clients];
        var errors = 0;
        var total = Stopwatch.StartNew();
        // Each task writes only its own slot of perClient, so the sample lists need no lock. The
        // error count is shared between tasks and needs Interlocked.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
        {
            // A seed for each client makes it visit the same sequence of points in every round, so
            // one and two instances are compared on like work.
            var own = new Random(100 + i);
            var samples = perClient[i] = new List<double>();
            while (DateTime.UtcNow < stop)
            {
                var (la, lo) = BulkThings.Point(own, Lat, Lon, halfSideM);
                // The invariant culture keeps a decimal point in the URL whatever the machine's
                // locale, and "R" keeps the full precision of the double.
                using var req = new HttpRequestMessage(HttpMethod.Get,
                    "/api/nearby?lat=" + la.ToString("R", CultureInfo.InvariantCulture) + "&lon=" + lo.ToString("R", CultureInfo.InvariantCulture) + "&acc=5&mock=false");
                req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[i]);
                var t = Stopwatch.GetTimestamp();
                try
                {
                    using var res = await https[i % instances].SendAsync(req);
                    // Reading the body inside the timed span makes the latency cover the whole
                    // reply.
                    await res.Content.ReadAsByteArrayAsync();
                    if (!res.IsSuccessStatusCode) Interlocked.Increment(ref errors);
                }
                catch (HttpRequestException) { Interlocked.Increment(ref errors); }
                // Failed requests are sampled too, so they count in the request total, the rate
                // and the percentiles. Read those numbers together with the error count.
                samples.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        }));
        var elapsed = total.Elapsed.TotalSeconds;
        var all = new Percentiles();
        foreach (var s in perClient) all.AddRange(s);
        Console.WriteLine($"  {all.Count:N0} requests in {elapsed:0.0} s = {all.Count / elapsed:N0} requests/s, errors {errors}");
        Console.WriteLine($"  latency {all.Summary()}");
        return (errors > 0, all.Count / elapsed);
    }

    /// <summary>The instances as processes of their own, each pinned to its cores with taskset, their pollers'
    /// accounts and tokens written straight into the database (no sign-in hashing on the instances' cores).</summary>
    private static async Task<(bool Failed, double Rate)> PollProcessesAsync(string what, int clients, int seconds, double halfSideM,
        IReadOnlyList<string> cores, string dir, string pgUrl, PgDatabase pg)
    {
        var accounts = new AccountStore(pg);
        var workspaces = new WorkspaceStore(pg);
        var invite = Secrets.Hash(Secrets.NewToken());
        await workspaces.AddInviteAsync(new InviteRow(invite, "bench-ws", "bench-owner", 0, long.MaxValue, clients));
        var tokens = new string[clients];
        var tag = Guid.NewGuid().ToString("N")[..6];
        for (var i = 0; i < clients; i++)
        {
            var id = $"poller{tag}{i}";
            await accounts.TryCreateAsync(new AccountRow(id, id, "x", 0, false));
            // The database receives only the hash, while the plain token stays here for the
            // Authorization header.
            tokens[i] = Secrets.NewToken();
            await accounts.AddTokenAsync(Secrets.Hash(tokens[i]), id, 0, long.MaxValue);
            await workspaces.JoinAsync(invite, id, 0);
        }
        var processes = new List<Process>();
        var https = new List<HttpClient>();
        try
        {
            foreach (var (set, i) in cores.Select((c, i) => (c, i)))
            {
                var psi = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                // Port 0 lets the system pick a free port, so instances cannot clash, and the real
                // address is read from their output. Each has its own data directory, such as
                // proc-2-1 for the second of two, but shares the database and the place key.
                foreach (var a in new[] { "-c", set, "dotnet", Path.Combine(AppContext.BaseDirectory, "Troveline.Service.dll"), "--data",
                             Path.Combine(dir, $"proc-{cores.Count}-{i}"), "--db", pgUrl, "--place-key", Path.Combine(dir, PlaceSeal.KeyFileName),
                             "--urls", "http://127.0.0.1:0", "--no-demo", "--max-requests", "100000" })
                    psi.ArgumentList.Add(a);
                var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start a service process");
                // Registered before waiting for it to listen, so the finally block also ends a
                // process that never gets that far.
                processes.Add(p);
                // The text is dropped, but the pipe has to be drained: a child that fills its
                // error pipe would block on the next write.
                p.ErrorDataReceived += (_, _) => { };
                p.BeginErrorReadLine();
                string? line;
                // Blocks until the instance announces its address. A null line means its output
                // closed first, which the next check turns into an exception.
                while ((line = p.StandardOutput.ReadLine()) is not null && !line.Contains("listening on ", StringComparison.Ordinal)) { }
                if (line is null) throw new InvalidOperationException("a service process ended before it listened");
                // 13 is the length of "listening on ". What follows is cut at the first space and
                // loses a trailing comma, so "listening on ADDRESS, more" yields ADDRESS.
                var address = line[(line.IndexOf("listening on ", StringComparison.Ordinal) + 13)..].Split(' ')[0].TrimEnd(',');
                var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
                https.Add(new HttpClient(handler) { BaseAddress = new Uri(address) });
            }
            return await LoadAsync($"{what} (each on cores {string.Join(" and ", cores)})", clients, seconds, halfSideM, https, tokens);
        }
        finally
        {
            foreach (var h in https) h.Dispose();
            foreach (var p in processes)
            {
                p.Kill(entireProcessTree: true);
                // Waits for the exit so that the process has let go of its data directory before
                // Run deletes it.
                await p.WaitForExitAsync();
                p.Dispose();
            }
        }
    }

    /// <summary>The bench fills and empties its database: it takes only an empty one, or one it filled before.</summary>
    private static async Task<PgDatabase> OpenBenchDatabase(string url)
    {
        var db = new PgDatabase(PgAddress.Parse(url));
        using (var c = db.Open())
        {
            // PostGIS keeps a table of its own in the schema it is installed in.
            var tables = Convert.ToInt64(PgBulkThings.Scalar(c, """
                SELECT COUNT(*) FROM information_schema.tables
                WHERE table_schema = current_schema() AND table_type = 'BASE TABLE' AND table_name <> 'spatial_ref_sys'
                """));
            // The checks go in this order because reading settings fails where the table does not
            // exist. A database counts as ours only if its bench setting is "yes", which is
            // written below.
            var ours = tables > 0 && Convert.ToInt64(PgBulkThings.Scalar(c, "SELECT COUNT(*) FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = 'settings'")) > 0
                && PgBulkThings.Scalar(c, "SELECT value FROM settings WHERE key = 'bench'") is "yes";
            if (tables > 0 && !ours)
            {
                // The caller never receives this database, so it is closed here. Run turns the
                // ArgumentException into its message and exit code 2.
                db.Dispose();
                throw new ArgumentException($"{url} is not empty; give the benchmark a database of its own (createdb), it deletes what it loads.");
            }
        }
        await PgMigrationRunner.RunAsync(db);
        // Needs the settings table, so it follows the migrations. The mark lets the next run
        // accept a database that is no longer empty.
        await new SettingsStore(db).SetAsync("bench", "yes");
        return db;
    }

    /// <summary>
    /// Empties the data and puts back the owner and workspace that the bulk load refers to. The
    /// settings table, where the bench mark is kept, is not in the list.
    /// </summary>
    private static async Task Reset(PgDatabase db)
    {
        using (var c = db.Open())
        using (var truncate = new Npgsql.NpgsqlCommand("TRUNCATE objects, accounts, workspaces, tokens, attempts, blocks, account_places, place_key_check CASCADE", c))
        {
            truncate.CommandTimeout = 0; // millions of rows and their index
            truncate.ExecuteNonQuery();
        }
        await new AccountStore(db).TryCreateAsync(new AccountRow("bench-owner", "bench-owner", "x", 0, false));
        await new WorkspaceStore(db).CreateAsync(new WorkspaceRow("bench-ws", "Bench", "bench-owner", true, 0, 0), 0);
    }

    /// <summary>
    /// Falls back when the option is missing, is the last argument, or has a value that is not a
    /// whole number above zero within int range: "--seconds 0" gives 30, and "--things 1,000" is
    /// not parsed and gives 1,000,000.
    /// </summary>
    private static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }

    /// <summary>
    /// Null when the option is absent or has nothing after it. For --db that means PostgreSQL is
    /// left out.
    /// </summary>
    private static string? Text(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
