/*
 * Runs quota, quarantine, expiry and owner-view scenarios over HTTP against a ContentHost that
 * every test starts for itself. A test sets up users, a workspace and its things through the host,
 * acts through requests, then compares the service's usage and listing replies with figures worked
 * out by hand. Where a reply can't show enough, it asks the item store, the file store or a
 * thing's log directly. Steps within a test build on one another: byte totals, clock position and
 * sessions carry over, so moving or resizing one upload changes the numbers expected after it.
 */
using System.Net;
using System.Text.Json;
using Troveline.Service.Files;
using Troveline.Service.Storage;

namespace Troveline.Service.Tests.Content;

/// <summary>Quota and quarantine arithmetic and the owner's management views; each test runs its own
/// service because it moves the clock.</summary>
public sealed class StorageAndModerationTests
{
    /// <summary>
    /// Passes the reply's body as the assertion message, so a failed request shows what the service
    /// answered and not just that it failed.
    /// </summary>
    private static async Task<JsonElement> GetAsync(ContentHost h, string path, User who)
    {
        using var r = await h.SendAsync(HttpMethod.Get, path, who);
        Assert.True(r.IsSuccessStatusCode, await r.Content.ReadAsStringAsync());
        return await ContentHost.JsonAsync(r);
    }

    /// <summary>
    /// GetProperty throws on a missing name and GetInt64 on a value that is no number, so a renamed
    /// usage field fails the test instead of reading as zero.
    /// </summary>
    private static long L(JsonElement e, string name) => e.GetProperty(name).GetInt64();

    [Fact]
    public async Task Quota_counts_live_and_pending_bytes_exactly_and_quarantine_frees_them_until_purged()
    {
        await using var h = await ContentHost.StartAsync();
        var owner = h.User("owner");
        var member = h.User("member");
        var ws = h.Workspace(owner, quotaBytes: 1000, member);
        var locker = h.Thing(ws, owner);
        var board = h.Thing(ws, owner, "billboard", submissionsOpen: true);
        var s = h.Session(locker, owner);

        // 600 of 1000 bytes are taken here, so the 401 bytes tried next would make 1001, a single
        // byte too many.
        var a = await h.AddAsync(locker, owner, s, null, ContentHost.Png(600));
        using (var r = await h.UploadAsync(locker, owner, s, null, ContentHost.Png(401)))
            await ContentHost.ExpectErrorAsync(r, 413, "quota_exceeded");
        // The refusal has to show in the thing's log as well as in the reply.
        Assert.Contains(h.Log(locker), e => e.Action == "add_item" && e.Outcome == "quota_exceeded");
        // A member's submission to the owner's billboard waits as pending but takes room already:
        // 600 + 400 = 1000.
        var pending = await h.AddAsync(board, member, null, null, ContentHost.Mp3(400));   // exactly full
        // With no byte left, even a one-character text is refused.
        using (var r = await h.UploadAsync(board, member, null, new() { ["text"] = "x" }))
            await ContentHost.ExpectErrorAsync(r, 413, "quota_exceeded");

        var usage = await GetAsync(h, $"/api/workspaces/{ws}/usage", owner);
        // Pending bytes are a part of usedBytes, not an addition to it: 1000 used includes the 400
        // pending.
        Assert.Equal((1000, 1000, 400, 0, 2, 30), (L(usage, "usedBytes"), L(usage, "quotaBytes"), L(usage, "pendingBytes"),
            L(usage, "quarantinedBytes"), L(usage, "fileCount"), L(usage, "retentionDays")));

        // Deleting moves the 600 bytes from used to quarantined, which leaves 400 used and lets
        // the next upload of 599 in, for 999.
        using (var r = await h.SendAsync(HttpMethod.Delete, $"/api/items/{a}", owner)) Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
        // One byte shorter than the deleted picture, so it has a different hash. With identical
        // bytes the two items would share a file, and the later check that the purged file is gone
        // could not hold.
        await h.AddAsync(locker, owner, s, null, ContentHost.Png(600 - 1));
        usage = await GetAsync(h, $"/api/workspaces/{ws}/usage", owner);
        Assert.Equal((999, 600, 2), (L(usage, "usedBytes"), L(usage, "quarantinedBytes"), L(usage, "fileCount")));
        // The store still returns the deleted item with its hash, which is needed to follow the
        // file through the purge.
        var aHash = h.Get<IItemStore>().Get(a)!.FileHash!;

        // Quarantine lasts 30 days; then the bytes are gone from the disk too.
        h.Clock.Advance(TimeSpan.FromDays(29));
        // A day short of the limit the purge finds nothing to take, and the file must still be
        // there.
        Assert.Equal(0, h.Get<ContentRetention>().PurgeExpired());
        Assert.True(h.Get<IContentFiles>().Exists(aHash));
        // 29 + 1 days reaches the limit itself, and that is enough: the purge must not need a
        // moment more.
        h.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(1, h.Get<ContentRetention>().PurgeExpired());
        Assert.False(h.Get<IContentFiles>().Exists(aHash));
        // Purging clears only the quarantined figure; the 600 bytes left usedBytes when the item
        // was deleted, so 999 stays.
        usage = await GetAsync(h, $"/api/workspaces/{ws}/usage", owner);
        Assert.Equal((999, 0), (L(usage, "usedBytes"), L(usage, "quarantinedBytes")));

        // Removing the whole thing quarantines everything in it at once.
        h.Get<IObjectStore>().Remove(board, "by_owner", h.Clock.GetUtcNow().ToUnixTimeMilliseconds());
        usage = await GetAsync(h, $"/api/workspaces/{ws}/usage", owner);
        // The board held just the pending 400 bytes: 999 - 400 = 599 used, 400 quarantined, and
        // one file left in the locker.
        Assert.Equal((599, 400, 1), (L(usage, "usedBytes"), L(usage, "quarantinedBytes"), L(usage, "fileCount")));
        // Removing the thing only starts the quarantine of its items; none of their bytes count as
        // purged yet.
        Assert.Null(h.Get<IItemStore>().Get(pending)!.PurgedAt);
    }

    /// <summary>
    /// Both cases upload 600 bytes on top of 600 with a quota of 1000, so the refusal is the same
    /// and only the content differs. The same bytes sent twice count twice towards the quota,
    /// though they share one file on disk.
    /// </summary>
    [Theory]
    [InlineData(false, false)] // bytes only the refused upload brought go again
    [InlineData(true, true)]   // bytes a stored item already has stay for it
    public async Task An_upload_refused_for_the_quota_leaves_no_file_behind_but_keeps_bytes_another_item_has(bool sameBytes, bool fileStays)
    {
        await using var h = await ContentHost.StartAsync();
        var owner = h.User("owner");
        var ws = h.Workspace(owner, quotaBytes: 1000);
        var locker = h.Thing(ws, owner);
        var s = h.Session(locker, owner);
        var stored = ContentHost.Png(600);
        await h.AddAsync(locker, owner, s, null, stored);
        // The workspace is not full yet, so the upload is read and put in place; only adding its row finds no room.
        var refused = sameBytes ? stored : ContentHost.Mp4(600);
        using (var r = await h.UploadAsync(locker, owner, s, null, refused))
            await ContentHost.ExpectErrorAsync(r, 413, "quota_exceeded");

        var files = h.Get<IContentFiles>();
        // Files are looked up by the lowercase hex SHA-256 of their content, so the test can work
        // out the key of an upload that never got an item.
        static string Hash(byte[] b) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(b));
        // With sameBytes both hashes are equal, so cleaning up after the refusal must notice that
        // the stored item still needs the file.
        Assert.Equal(fileStays, files.Exists(Hash(refused)));
        Assert.True(files.Exists(Hash(stored)), "the stored item's file is gone");
        // The folder may not exist at all, which counts as empty; without the first check
        // EnumerateFiles would throw.
        Assert.False(Directory.Exists(h.UploadTemp) && Directory.EnumerateFiles(h.UploadTemp).Any(), "a staged upload was left behind");
        var usage = await GetAsync(h, $"/api/workspaces/{ws}/usage", owner);
        Assert.Equal((600, 1), (L(usage, "usedBytes"), L(usage, "fileCount")));
    }

    [Fact]
    public async Task Sessions_and_viewing_tokens_run_out()
    {
        await using var h = await ContentHost.StartAsync();
        var owner = h.User("owner");
        var ws = h.Workspace(owner);
        var locker = h.Thing(ws, owner);
        var board = h.Thing(ws, owner, "billboard");
        var s = h.Session(locker, owner);
        var note = await h.AddAsync(locker, owner, s, new() { ["text"] = "hi" });
        // The reply's pageUrl is then fetched without naming a user, so the link itself has to
        // carry the permission to view.
        using var view = await h.SendAsync(HttpMethod.Post, $"/api/billboards/{board}/view", owner,
            body: new StringContent($"{{\"lat\":{ContentHost.Lat},\"lon\":{ContentHost.Lon},\"accuracyM\":5,\"mock\":false}}",
                System.Text.Encoding.UTF8, "application/json"));
        var page = (await ContentHost.JsonAsync(view)).GetProperty("pageUrl").GetString()!;
        // Shows that the page works before the clock moves, so the later 403 can only come from
        // the time that passed.
        Assert.Equal(HttpStatusCode.OK, (await h.Http.GetAsync(page)).StatusCode);

        // One second past ten minutes puts both the locker session and the page link beyond their
        // end in a single move.
        h.Clock.Advance(TimeSpan.FromMinutes(10) + TimeSpan.FromSeconds(1));
        // Listing, fetching content and adding each have to check the session for themselves, so
        // all three are tried with the expired one.
        using (var r = await h.SendAsync(HttpMethod.Get, $"/api/objects/{locker}/items?{ContentHost.FixQuery()}", owner, s))
            await ContentHost.ExpectErrorAsync(r, 403, "no_session");
        using (var r = await h.Http.GetAsync($"/api/items/{note}/content?{ContentHost.FixQuery()}&s={Uri.EscapeDataString(s)}"))
            await ContentHost.ExpectErrorAsync(r, 403, "no_session");
        using (var r = await h.UploadAsync(locker, owner, s, new() { ["text"] = "late" }))
            await ContentHost.ExpectErrorAsync(r, 403, "no_session");
        // A viewer opens this page directly, so the test looks for the word in the body instead of
        // an error code.
        var expired = await h.Http.GetAsync(page);
        Assert.Equal(HttpStatusCode.Forbidden, expired.StatusCode);
        Assert.Contains("expired", await expired.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Owner_sees_everything_in_the_workspace_and_nobody_else_does()
    {
        await using var h = await ContentHost.StartAsync();
        var owner = h.User("owner");
        var member = h.User("member");
        var leaver = h.User("leaver");
        var stranger = h.User("stranger");
        var ws = h.Workspace(owner, 0, member, leaver);
        var personal = h.Thing(ws, member, visibility: "personal", othersCanAdd: true, name: "Diary");
        var shared = h.Thing(ws, member, othersCanAdd: true, name: "Shared");
        await h.AddAsync(personal, member, h.Session(personal, member), new() { ["text"] = "dear diary" });
        await h.AddAsync(shared, leaver, h.Session(shared, leaver), null, ContentHost.Png(100), "left.png");
        // Done after the upload, so that the item outlives its author's membership; the author
        // check below depends on it.
        h.Get<IWorkspaceStore>().RemoveMember(ws, leaver.Id, byOwnerId: null);

        foreach (var path in new[] { $"/api/workspaces/{ws}/usage", $"/api/workspaces/{ws}/objects", $"/api/workspaces/{ws}/objects/{shared}/items" })
        {
            // Three different answers: a member learns that the view is the owner's, a stranger
            // gets the same not_found as for a thing that isn't there, and a request without a
            // user is asked to sign in.
            using (var r = await h.SendAsync(HttpMethod.Get, path, member)) await ContentHost.ExpectErrorAsync(r, 403, "owner_only");
            using (var r = await h.SendAsync(HttpMethod.Get, path, stranger)) await ContentHost.ExpectErrorAsync(r, 404, "not_found");
            using (var r = await h.SendAsync(HttpMethod.Get, path)) await ContentHost.ExpectErrorAsync(r, 401, "unauthorized");
        }
        var objects = (await GetAsync(h, $"/api/workspaces/{ws}/objects", owner)).EnumerateArray().ToList();
        // "Shared" was made second but is expected first, and the indexes used below rely on this
        // order.
        Assert.Equal(["Shared", "Diary"], objects.Select(o => o.GetProperty("name").GetString()));
        Assert.Equal("member", objects[1].GetProperty("creator").GetString());
        Assert.Equal("personal", objects[1].GetProperty("visibility").GetString());
        Assert.Equal((1, 100), (L(objects[0], "itemCount"), L(objects[0], "sizeBytes")));

        // The picture stays live after its uploader left the workspace, but its author is reported
        // as null.
        var items = (await GetAsync(h, $"/api/workspaces/{ws}/objects/{shared}/items", owner)).EnumerateArray().Single();
        Assert.Equal(("left.png", "live", JsonValueKind.Null), (items.GetProperty("name").GetString(), items.GetProperty("status").GetString(),
            items.GetProperty("author").ValueKind));
        // A thing of another workspace is not reachable through this one.
        var elsewhere = h.Thing(h.Workspace(owner), owner);
        // The same owner holds both workspaces, so the 404 comes from the mismatch between
        // workspace and thing, not from missing rights.
        using (var r = await h.SendAsync(HttpMethod.Get, $"/api/workspaces/{ws}/objects/{elsewhere}/items", owner))
            await ContentHost.ExpectErrorAsync(r, 404, "not_found");
        // The owner can remove a member's personal locker's note without ever opening it.
        var diaryNote = h.Get<IItemStore>().Live(personal).Single().Id;
        using (var r = await h.SendAsync(HttpMethod.Delete, $"/api/items/{diaryNote}", owner)) Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
        // The note's author is the member, so the logged reason has to tell that the workspace's
        // owner took it away.
        Assert.Contains(h.Log(personal), e => e.Action == "remove" && e.Reason == "by_owner");
    }
}
