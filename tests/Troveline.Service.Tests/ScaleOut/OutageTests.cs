/*
 * Starts a host whose database and bucket connections pass through TCP relays, then slows or cuts
 * a relay and checks what callers see. Start rewrites both store addresses to local relay ports
 * before the host uses them, and returns host and relays together as a Rig that the test disposes.
 * Get reduces a reply to status, error code and Retry-After so that outcomes compare as tuples.
 * Recovery has no fixed moment, so tests restore the relay and then poll with Eventually.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using Npgsql;
using Troveline.Service.Rules;
using Troveline.Service.Tests.Content;
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests.ScaleOut;

/// <summary>One instance whose database and bucket sit behind relays the test can cut, slow down and restore:
/// overload and outages answer 503 with Retry-After and the error body, fast, and the instance recovers by itself.</summary>
public sealed class OutageTests
{
    /// <summary>
    /// Owns all three. The host is disposed first, while its relays still stand, so its shutdown
    /// does not run into cut connections.
    /// </summary>
    private sealed record Rig(ContentHost Host, TcpProxy Db, TcpProxy Files) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            await Host.DisposeAsync();
            await Db.DisposeAsync();
            await Files.DisposeAsync();
        }
    }

    // The test run's database and bucket, reached through relays; query is added to the database address.
    private static async Task<Rig> Start(string query = "", bool filesDown = false)
    {
        // The relays are made inside the callback, because the store addresses are known only
        // there; it has run by the time StartAsync returns, which is what db! and files! rely on.
        TcpProxy? db = null, files = null;
        var host = await ContentHost.StartAsync(stores: o =>
        {
            var pg = new Uri(o.Database!);
            db = new TcpProxy(pg.Host, pg.Port);
            // User and database name are kept and only host and port change. The query is the
            // caller's alone, such as "?pool=5"; one already on the address is not carried over.
            o.Database = $"postgres://{pg.UserInfo}@127.0.0.1:{db.Port}{pg.AbsolutePath}{query}";
            var s3 = new Uri(TestStores.S3Endpoint!);
            files = new TcpProxy(s3.Host, s3.Port);
            // Cut before the host receives the address, so it meets the outage from its very first
            // connection.
            if (filesDown) files.Cut();
            o.Files = o.Files!.Replace(TestStores.S3Endpoint!, $"http://127.0.0.1:{files.Port}", StringComparison.Ordinal);
        });
        return new Rig(host, db!, files!);
    }

    /// <summary>
    /// The code is read only from an error status with a body that starts with a brace; otherwise
    /// it is null. Retry-After comes back as seconds, "2" for a header of 2, and is null when the
    /// header is missing or holds a date.
    /// </summary>
    private static async Task<(int Status, string? Code, string? RetryAfter)> Get(ContentHost h, string path, User? who = null)
    {
        using var r = await h.SendAsync(HttpMethod.Get, path, who);
        var text = await r.Content.ReadAsStringAsync();
        string? code = null;
        if ((int)r.StatusCode >= 400 && text.StartsWith('{')) code = JsonDocument.Parse(text).RootElement.GetProperty("error").GetString();
        return ((int)r.StatusCode, code, r.Headers.RetryAfter?.Delta?.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Tries at once and then every 100 ms. The 20 s limit is checked only between tries, so a slow
    /// condition can run past it, and an exception from the condition ends the wait.
    /// </summary>
    private static async Task Eventually(Func<Task<bool>> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!await condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("Gave up waiting for " + what + ".");
            await Task.Delay(100);
        }
    }

    [SharedStoresFact]
    public async Task A_pool_of_five_under_eighty_concurrent_slow_requests_keeps_serving_and_sheds_the_rest_fast()
    {
        await using var rig = await Start("?pool=5");
        rig.Db.Latency = TimeSpan.FromMilliseconds(5); // every round trip to the database takes 10 ms or more
        var who = rig.Host.User("busy");

        // Each client sends its next request only when the last is answered, so the client count
        // is the number of requests in flight. No request starts after the span, but those under
        // way are still awaited and counted.
        async Task<(int Ok, List<(int Status, string? Code, string? RetryAfter)> Other, TimeSpan Worst)> Load(int clients, TimeSpan span)
        {
            var until = DateTime.UtcNow + span;
            var ok = 0;
            var other = new List<(int, string?, string?)>();
            var worst = TimeSpan.Zero;
            await Task.WhenAll(Enumerable.Range(0, clients).Select(async _ =>
            {
                while (DateTime.UtcNow < until)
                {
                    var t = Stopwatch.StartNew();
                    var reply = await Get(rig.Host, "/api/me", who);
                    // Clients resume on different threads, so the counters, the list and the worst
                    // time are all changed under this one lock.
                    lock (other)
                    {
                        if (t.Elapsed > worst) worst = t.Elapsed;
                        if (reply.Status == 200) ok++;
                        else other.Add(reply);
                    }
                }
            }));
            return (ok, other, worst);
        }

        // The yardstick: four clients fit within the pool of five, so none of them may be turned
        // away.
        var alone = await Load(4, TimeSpan.FromSeconds(2));
        var crowd = await Load(80, TimeSpan.FromSeconds(2));

        Assert.Empty(alone.Other);
        // Relative to the yardstick, so the speed of the machine matters less: with 401 answers
        // alone, the crowd needs at least 200.
        Assert.True(crowd.Ok >= alone.Ok / 2, $"80 clients got {crowd.Ok} answers in 2 s, 4 clients {alone.Ok}");
        Assert.All(crowd.Other, r => Assert.Equal((503, "busy"), (r.Status, r.Code)));
        Assert.All(crowd.Other, r => Assert.NotNull(r.RetryAfter));
        Assert.True(crowd.Worst < TimeSpan.FromSeconds(5), $"the slowest answer took {crowd.Worst}");
    }

    [SharedStoresFact]
    public async Task A_lock_held_on_one_locker_makes_only_that_locker_wait_and_then_answers_busy()
    {
        await using var rig = await Start();
        var h = rig.Host;
        var owner = h.User("owner");
        var ws = h.Workspace(owner);
        var (held, free) = (h.Thing(ws, owner), h.Thing(ws, owner));
        // A function rather than one shared value, because content is disposed with the request
        // that sent it.
        StringContent Code() => new(JsonSerializer.Serialize(new { code = "1234", lat = ContentHost.Lat, lon = ContentHost.Lon, accuracyM = 5, mock = false }),
            Encoding.UTF8, "application/json");

        // Another instance in the middle of counting a guess at the held locker.
        await using var other = new NpgsqlConnection(TestStores.AdminFor(h.DataDir));
        await other.OpenAsync();
        await using var tx = await other.BeginTransactionAsync();
        var key = AttemptLimits.LockerCounter(new ServiceLimits(), held, 0);
        // The text must match the service's own lock name exactly, or the two would not collide.
        // hashtextextended turns it into the 64-bit number an advisory lock takes, and the lock
        // lasts until tx ends.
        await using (var take = new NpgsqlCommand("SELECT pg_advisory_xact_lock(hashtextextended(@k, 0))", other, tx))
        {
            take.Parameters.AddWithValue("k", "attempts:" + key.Kind + ":" + key.Key);
            await take.ExecuteNonQueryAsync();
        }

        // Deliberately not awaited: this request has to hang on the lock while the loop below
        // shows that the other locker and /api/me still answer.
        var waiting = h.SendAsync(HttpMethod.Post, $"/api/lockers/{held}/open", owner, body: Code());
        for (var i = 0; i < 5; i++)
        {
            using var r = await h.SendAsync(HttpMethod.Post, $"/api/lockers/{free}/open", owner, body: Code());
            Assert.Equal(HttpStatusCode.Forbidden, r.StatusCode); // a wrong code, answered at once
            Assert.Equal(200, (await Get(h, "/api/me", owner)).Status);
        }
        // Also guards the set-up: had the lock name not matched, this request would have been
        // answered long ago.
        Assert.False(waiting.IsCompleted, "the held locker's request should still wait for its lock");

        var t = Stopwatch.StartNew();
        // tx is still open here, so the reply can come only from the service giving up, not from
        // the lock being released.
        using (var r = await waiting)
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
            Assert.Equal("busy", (await ContentHost.JsonAsync(r)).GetProperty("error").GetString());
            Assert.NotNull(r.Headers.RetryAfter);
        }
        Assert.True(t.Elapsed < TimeSpan.FromSeconds(5), $"the refusal came {t.Elapsed} after the others were done");
        // Ending the transaction frees the lock, and the same locker judges codes again: 403 for a
        // wrong one instead of 503.
        await tx.RollbackAsync();
        using (var r = await h.SendAsync(HttpMethod.Post, $"/api/lockers/{held}/open", owner, body: Code()))
            Assert.Equal(HttpStatusCode.Forbidden, r.StatusCode);
    }

    [SharedStoresFact]
    public async Task A_database_restart_answers_unavailable_with_retry_after_and_the_instance_recovers()
    {
        await using var rig = await Start();
        var who = rig.Host.User("patient");
        // Shows that the path works before the cut, so the 503 below can be put down to the
        // outage.
        Assert.Equal(200, (await Get(rig.Host, "/api/me", who)).Status);

        rig.Db.Cut();
        var down = await Get(rig.Host, "/api/me", who);
        Assert.Equal((503, "unavailable"), (down.Status, down.Code));
        Assert.NotNull(down.RetryAfter);
        // Readiness follows the database, while liveness stays at 200: the process itself is well.
        Assert.Equal(503, (await Get(rig.Host, "/health/ready")).Status);
        Assert.Equal(200, (await Get(rig.Host, "/health/live")).Status);

        rig.Db.Restore();
        await Eventually(async () => (await Get(rig.Host, "/api/me", who)).Status == 200, "the instance to reach the database again");
        // Polled separately, because requests working again does not prove that the readiness
        // check has already noticed.
        await Eventually(async () => (await Get(rig.Host, "/health/ready")).Status == 200, "readiness after the restart");
    }

    [SharedStoresFact]
    public async Task A_bucket_outage_refuses_uploads_with_unavailable_and_they_work_again_when_it_returns()
    {
        await using var rig = await Start();
        var h = rig.Host;
        var owner = h.User("owner");
        var locker = h.Thing(h.Workspace(owner), owner);
        var session = h.Session(locker, owner);
        // One upload must succeed first, so that the refusal after the cut is due to the bucket
        // and not to the locker or session.
        await h.AddAsync(locker, owner, session, null, ContentHost.Png());

        rig.Files.Cut();
        using (var r = await h.UploadAsync(locker, owner, session, null, ContentHost.Png(80)))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
            Assert.Equal("unavailable", (await ContentHost.JsonAsync(r)).GetProperty("error").GetString());
            Assert.NotNull(r.Headers.RetryAfter);
        }
        Assert.Equal(200, (await Get(h, "/api/me", owner)).Status); // the database side goes on

        rig.Files.Restore();
        // Each try sends a complete new upload; refusals are expected until the service reaches
        // the bucket again.
        await Eventually(async () =>
        {
            using var r = await h.UploadAsync(locker, owner, session, null, ContentHost.Png(96));
            return r.StatusCode == HttpStatusCode.OK;
        }, "uploads to work again");
    }

    [SharedStoresFact]
    public async Task An_instance_started_while_the_bucket_is_down_listens_and_becomes_ready_when_it_returns()
    {
        await using var rig = await Start(filesDown: true);
        var who = rig.Host.User("early");
        var ready = await Get(rig.Host, "/health/ready");
        Assert.Equal((503, "unavailable"), (ready.Status, ready.Code));
        // An instance that has not yet become ready refuses even /api/me, whereas one that loses
        // its bucket while running goes on answering it.
        Assert.Equal((503, "unavailable"), ((await Get(rig.Host, "/api/me", who)).Status, (await Get(rig.Host, "/api/me", who)).Code));

        rig.Files.Restore();
        await Eventually(async () => (await Get(rig.Host, "/health/ready")).Status == 200, "the instance to become ready");
        // Not polled: once readiness says 200, the very next request must work.
        Assert.Equal(200, (await Get(rig.Host, "/api/me", who)).Status);
    }
}
