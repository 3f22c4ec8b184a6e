/*
 * Runs two hosts on the same stores and checks that what one writes or counts holds on the other.
 * InitializeAsync starts _a and then _b beside it, and xUnit does this anew for each test, so
 * counters and sessions start fresh. Most set-up goes through _a, and the requests under test are
 * either split between both hosts or sent to _b alone. Without shared stores neither host is
 * started, and set-up and clean-up both return early on the same check.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Troveline.Service.Tests.Content;
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests.ScaleOut;

/// <summary>Two service instances on one PostgreSQL database and one bucket: whatever one keeps, the other sees.</summary>
public sealed class InstancesTests : IAsyncLifetime
{
    /// <summary>
    /// Both stay null when TestStores.Shared is false, so only tests marked SharedStoresFact may
    /// use them.
    /// </summary>
    private ContentHost _a = null!, _b = null!;

    public async Task InitializeAsync()
    {
        if (!TestStores.Shared) return;
        // Registrations keep their production limit here: that limit is what one test counts across both.
        _a = await ContentHost.StartAsync(configure: o => o.Limits.RegistrationsPerHour = new ServiceLimits().RegistrationsPerHour);
        // _b is built from the running _a, so this order cannot be swapped.
        _b = await _a.StartBesideAsync();
    }

    public async Task DisposeAsync()
    {
        if (!TestStores.Shared) return;
        // The reverse of the starting order: _b goes first because it was started beside _a.
        await _b.DisposeAsync();
        await _a.DisposeAsync();
    }

    /// <summary>
    /// Builds new content on each call, since content is disposed with the request that carried it.
    /// The fix is accurate and not mocked, so its quality does not get in the way of the code
    /// check.
    /// </summary>
    private static StringContent Guess(string code) => new(JsonSerializer.Serialize(new
    {
        code, lat = ContentHost.Lat, lon = ContentHost.Lon, accuracyM = 5, mock = false,
    }), Encoding.UTF8, "application/json");

    [SharedStoresFact]
    public async Task Parallel_wrong_codes_spread_over_both_instances_get_no_more_tries_than_one_would_give()
    {
        var owner = _a.User("owner");
        var guesser = _a.User("guesser");
        var locker = _a.Thing(_a.Workspace(owner, members: guesser), owner);

        // WhenAll enumerates the lazy Select and so starts all sixteen requests before waiting for
        // any; even numbers go to _a and odd ones to _b, eight each.
        var replies = await Task.WhenAll(Enumerable.Range(0, 16).Select(async i =>
        {
            using var r = await (i % 2 == 0 ? _a : _b).SendAsync(HttpMethod.Post, $"/api/lockers/{locker}/open", guesser, body: Guess("1234"));
            var body = await ContentHost.JsonAsync(r);
            return ((int)r.StatusCode, body.GetProperty("error").GetString());
        }));

        var limit = new ServiceLimits().WrongCodesPerPerson;
        // The two expected counts add up to 16, so any other status or error code fails one of
        // them. Instances counting separately could let through more wrong codes than the limit.
        Assert.Equal(limit, replies.Count(r => r == (403, "wrong_code")));
        Assert.Equal(16 - limit, replies.Count(r => r == (429, "throttled")));
    }

    [SharedStoresFact]
    public async Task The_registration_limit_of_one_address_counts_on_both_instances_together()
    {
        var limit = new ServiceLimits().RegistrationsPerHour;
        var statuses = new List<int>();
        for (var i = 0; i < limit + 4; i++)
        {
            // "reg" and 17 hex digits make a name of exactly 20 characters, different on each
            // round, so no request fails for a name already taken.
            var body = new StringContent(JsonSerializer.Serialize(new { username = $"reg{Guid.NewGuid():N}"[..20], password = "password1" }),
                Encoding.UTF8, "application/json");
            using var r = await (i % 2 == 0 ? _a : _b).SendAsync(HttpMethod.Post, "/api/auth/register", body: body);
            statuses.Add((int)r.StatusCode);
        }
        Assert.Equal(limit, statuses.Count(s => s == 200));
        // These requests run one after another, so the order is fixed: the first ones use up the
        // limit and the last four are all refused.
        Assert.Equal([429, 429, 429, 429], statuses.Skip(limit));
    }

    [SharedStoresFact]
    public async Task A_session_opened_on_one_instance_lists_and_uploads_on_the_other()
    {
        var owner = _a.User("opener");
        var locker = _a.Thing(_a.Workspace(owner), owner);
        var session = _a.Session(locker, owner);
        // The photo goes in through _a and the note through _b, with the one session that _a
        // opened.
        var photo = await _a.AddAsync(locker, owner, session, null, ContentHost.Png(300), "p.png");
        var note = await _b.AddAsync(locker, owner, session, new() { ["text"] = "from b" });

        using var list = await _b.SendAsync(HttpMethod.Get, $"/api/objects/{locker}/items?{ContentHost.FixQuery()}", owner, session);
        // The comparison is ordered: the items must come back in the order they were added,
        // whichever instance took them.
        Assert.Equal([photo, note], (await ContentHost.JsonAsync(list)).EnumerateArray().Select(i => i.GetProperty("id").GetString()));
        // This call uses the bare client, so the session travels in the s query value, escaped to
        // survive the URL.
        using var bytes = await _b.Http.GetAsync($"/api/items/{photo}/content?{ContentHost.FixQuery()}&s={Uri.EscapeDataString(session)}");
        Assert.Equal(ContentHost.Png(300), await bytes.Content.ReadAsByteArrayAsync());
    }

    [SharedStoresFact]
    public async Task A_large_video_goes_up_in_parts_and_ranges_across_a_part_boundary_come_back()
    {
        var owner = _a.User("filmer");
        var locker = _a.Thing(_a.Workspace(owner), owner);
        var session = _a.Session(locker, owner);
        // 300,000 bytes more than one part, so the upload needs a second part and the boundary
        // lies well inside the video.
        var video = ContentHost.Mp4((int)Files.S3ContentFiles.PartSize + 300_000);
        var clip = await _a.AddAsync(locker, owner, session, null, video, "long.mp4");

        var boundary = (int)Files.S3ContentFiles.PartSize;
        using var req = new HttpRequestMessage(HttpMethod.Get, $"/api/items/{clip}/content?{ContentHost.FixQuery()}&s={Uri.EscapeDataString(session)}");
        // Both ends of an HTTP range are inclusive, so this asks for 2000 bytes, 1000 on each side
        // of the boundary. The C# range below excludes its end and therefore says + 1000.
        req.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(boundary - 1000, boundary + 999);
        using var r = await _b.Http.SendAsync(req);
        Assert.Equal(HttpStatusCode.PartialContent, r.StatusCode);
        Assert.Equal(video[(boundary - 1000)..(boundary + 1000)], await r.Content.ReadAsByteArrayAsync());
        using var whole = await _b.Http.GetAsync($"/api/items/{clip}/content?{ContentHost.FixQuery()}&s={Uri.EscapeDataString(session)}");
        Assert.Equal(video, await whole.Content.ReadAsByteArrayAsync());
    }

    [SharedStoresFact]
    public async Task An_instance_with_another_place_key_refuses_to_start_on_the_database()
    {
        // A separate data folder gives this start a place key of its own; only the database and
        // file addresses are then taken from _a's options.
        var dir = _a.DataDir + "-otherkey";
        var options = ContentHost.Options(dir, _a.Clock);
        var mine = ContentHost.Options(_a.DataDir, _a.Clock);
        (options.Database, options.Files) = (mine.Database, mine.Files);

        var e = await Assert.ThrowsAsync<Troveline.Service.Storage.PlaceKeyException>(() => ServiceHost.StartAsync(options));
        Assert.Contains("same --place-key", e.Message);
        // Removing the folder is best effort: an IOException, which includes a missing folder,
        // must not fail a test that has already passed.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [SharedStoresFact]
    public async Task Admin_disable_account_on_the_shared_database_refuses_the_accounts_tokens_on_every_instance_at_once()
    {
        var kim = _a.User("kim" + Guid.NewGuid().ToString("N")[..8]);
        // Both instances must accept the token first, so the later refusal cannot come from a
        // token that never worked there.
        foreach (var h in new[] { _a, _b })
            using (var r = await h.SendAsync(HttpMethod.Get, "/api/me", kim)) Assert.Equal(HttpStatusCode.OK, r.StatusCode);

        var (output, error) = (new StringWriter(), new StringWriter());
        // The command runs in the test process against the same database, not through either host.
        // Its error text becomes the failure message when the exit code is not 0.
        Assert.True(await Admin.AdminCli.Run(["disable-account", kim.Name], ContentHost.Options(_a.DataDir, _a.Clock), output, error) == 0, error.ToString());

        // Nothing waits or moves the clock after the command, so a token remembered by either
        // instance for even a short time would fail here.
        foreach (var h in new[] { _a, _b })
            using (var r = await h.SendAsync(HttpMethod.Get, "/api/me", kim))
            {
                Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
                Assert.Equal("unauthorized", (await ContentHost.JsonAsync(r)).GetProperty("error").GetString());
            }
    }
}
