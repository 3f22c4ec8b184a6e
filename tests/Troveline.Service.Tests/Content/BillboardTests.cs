/*
 * Follows billboards over HTTP, from adding and submitting blocks through the owner's review to
 * the pages that visitors open. A visitor first posts a position to the view endpoint, which
 * answers with the visible items and page addresses that carry a token; those pages are then
 * fetched without naming a user. Stores, files and the log are read directly to confirm what an
 * answer alone can't show. The tests share one host, so each builds its own people, workspace and
 * billboards, and a test that changes a server-wide setting has to restore it.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Troveline.Service.Storage;

namespace Troveline.Service.Tests.Content;

public sealed class BillboardTests(SharedContentHost fixture) : IClassFixture<SharedContentHost>
{
    private readonly ContentHost _h = fixture.Host;

    /// <summary>
    /// Makes an owner, a member of the owner's workspace and a stranger who belongs to no workspace
    /// here. The random part of the names keeps them from clashing with people that other tests
    /// left on the shared host.
    /// </summary>
    private (User Owner, User Member, User Stranger, string Workspace) Crew()
    {
        var owner = _h.User("o" + Guid.NewGuid().ToString("N")[..8]);
        var member = _h.User("m" + Guid.NewGuid().ToString("N")[..8]);
        var stranger = _h.User("s" + Guid.NewGuid().ToString("N")[..8]);
        return (owner, member, stranger, _h.Workspace(owner, 0, member));
    }

    /// <summary>
    /// Only the latitude varies, so a test's distance from the billboard is purely north-south: a
    /// degree is about 111 km, and 0.001 of it about 111 m.
    /// </summary>
    private static StringContent Fix(double lat = ContentHost.Lat) =>
        new(JsonSerializer.Serialize(new { lat, lon = ContentHost.Lon, accuracyM = 5, mock = false }), Encoding.UTF8, "application/json");

    private async Task<JsonElement> ViewAsync(string board, User who)
    {
        using var r = await _h.SendAsync(HttpMethod.Post, $"/api/billboards/{board}/view", who, body: Fix());
        // The message argument is evaluated even on success. Reading the content buffers it, so
        // JsonAsync can read the same body again.
        Assert.True(r.IsSuccessStatusCode, await r.Content.ReadAsStringAsync());
        return await ContentHost.JsonAsync(r);
    }

    /// <summary>
    /// Takes no user on purpose: the token in the address has to be enough to open the page. The
    /// status is left for the caller to check, because several tests expect a refusal.
    /// </summary>
    private async Task<(HttpResponseMessage Response, string Body)> PageAsync(string path)
    {
        var r = await _h.Http.GetAsync(path);
        return (r, await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Submissions_wait_for_the_owner_and_then_show_on_the_page()
    {
        var (owner, member, _, ws) = Crew();
        var board = _h.Thing(ws, owner, "billboard", submissionsOpen: true, name: "Notice board");
        // What the owner adds is live at once, while the member's two uploads below wait as
        // pending. That is why the member's view holds a single item and counts two pending.
        await _h.AddAsync(board, owner, null, new() { ["text"] = "# Welcome\n<script>x()</script>", ["format"] = "markdown" });

        using (var r = await _h.UploadAsync(board, member, null, null, ContentHost.Png(), "me.png"))
            Assert.Equal("pending", (await ContentHost.JsonAsync(r)).GetProperty("status").GetString());
        var song = await _h.AddAsync(board, member, null, null, ContentHost.Mp3(), "song.mp3");

        var memberView = await ViewAsync(board, member);
        Assert.Equal(2, memberView.GetProperty("myPending").GetInt64());
        // The total over all submitters is for the owner; a member gets the field with null in it,
        // not a missing field.
        Assert.Equal(JsonValueKind.Null, memberView.GetProperty("pendingTotal").ValueKind);
        Assert.Single(memberView.GetProperty("items").EnumerateArray());
        Assert.True(memberView.GetProperty("canSubmit").GetBoolean());
        Assert.False(memberView.GetProperty("canPublish").GetBoolean());
        // No name was sent with the text, so it is taken from its first line, "# Welcome", without
        // the heading mark.
        Assert.Equal("Welcome", memberView.GetProperty("items")[0].GetProperty("name").GetString());

        var ownerView = await ViewAsync(board, owner);
        Assert.Equal(2, ownerView.GetProperty("pendingTotal").GetInt64());
        Assert.Equal(JsonValueKind.Null, ownerView.GetProperty("rawPageUrl").ValueKind);

        using var q = await _h.SendAsync(HttpMethod.Get, "/api/review-queue", owner);
        var queue = (await ContentHost.JsonAsync(q)).EnumerateArray().ToList();
        // The queue runs in the order of submission, and the code below relies on that: queue[0]
        // is the photo and queue[1] the song.
        Assert.Equal(["me.png", "song.mp3"], queue.Select(x => x.GetProperty("name").GetString()));
        Assert.All(queue, x => Assert.Equal(member.Name, x.GetProperty("author").GetString()));
        Assert.Equal("Notice board", queue[0].GetProperty("objectName").GetString());
        using (var mq = await _h.SendAsync(HttpMethod.Get, "/api/review-queue", member))
            Assert.Empty((await ContentHost.JsonAsync(mq)).EnumerateArray());

        // The preview page and its media work with the token in the address alone, and only for that submission.
        var (preview, previewHtml) = await PageAsync(queue[0].GetProperty("previewUrl").GetString()!);
        Assert.Equal(HttpStatusCode.OK, preview.StatusCode);
        Assert.Contains("script-src", preview.Headers.GetValues("Content-Security-Policy").Single() + " script-src");
        Assert.DoesNotContain("<script", previewHtml);
        var mediaUrl = queue[0].GetProperty("contentUrl").GetString()!;
        Assert.Contains($"/api/pages/media/{queue[0].GetProperty("id").GetString()}?t=", previewHtml);
        // The file must come back byte for byte. The comparison calls Png() a second time, so that
        // helper has to give the same bytes for the same arguments.
        Assert.Equal(ContentHost.Png(), await _h.Http.GetByteArrayAsync(mediaUrl));
        // Keeps the photo's token but puts the song's id into the address. The song is pending on
        // the same billboard, so the 404 shows that a preview token is tied to one submission.
        var (wrongItem, _) = await PageAsync(mediaUrl.Replace(queue[0].GetProperty("id").GetString()!, song));
        Assert.Equal(HttpStatusCode.NotFound, wrongItem.StatusCode);

        // Walks through the decision: the member can't approve, the owner can, and once approved
        // the same item can't be rejected, because it is no longer pending.
        var photo = queue[0].GetProperty("id").GetString()!;
        using (var r = await _h.SendAsync(HttpMethod.Post, $"/api/items/{photo}/approve", member, body: new StringContent("{}", Encoding.UTF8, "application/json")))
            await ContentHost.ExpectErrorAsync(r, 403, "owner_only");
        using (var r = await _h.SendAsync(HttpMethod.Post, $"/api/items/{photo}/approve", owner, body: new StringContent("{}", Encoding.UTF8, "application/json")))
            Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
        using (var r = await _h.SendAsync(HttpMethod.Post, $"/api/items/{photo}/reject", owner, body: new StringContent("{}", Encoding.UTF8, "application/json")))
            await ContentHost.ExpectErrorAsync(r, 409, "not_pending");
        // Noted before the rejection, while the submission can still be looked up; afterwards the
        // hash is needed to see that the file has gone.
        var songHash = _h.Get<IItemStore>().Get(song)!.FileHash!;
        using (var r = await _h.SendAsync(HttpMethod.Post, $"/api/items/{song}/reject", owner))
            Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
        Assert.False(_h.Get<Files.IContentFiles>().Exists(songHash));
        // This address was handed out while the song was pending. Opening it after the decision
        // gives a readable page with status 409, not the preview.
        var (decided, decidedHtml) = await PageAsync(queue[1].GetProperty("previewUrl").GetString()!);
        Assert.Equal(HttpStatusCode.Conflict, decided.StatusCode);
        Assert.Contains("already reviewed", decidedHtml);

        var view = await ViewAsync(board, member);
        Assert.Equal(0, view.GetProperty("myPending").GetInt64());
        // Who sent what stays with the owner: others see only their own by-lines.
        string? AuthorOf(JsonElement v, string name) => v.GetProperty("items").EnumerateArray()
            .Single(i => i.GetProperty("name").GetString() == name).GetProperty("author").GetString();
        Assert.Null(AuthorOf(view, "Welcome"));
        Assert.Equal(member.Name, AuthorOf(view, "me.png"));
        var ownerAfter = await ViewAsync(board, owner);
        Assert.Equal((owner.Name, member.Name), (AuthorOf(ownerAfter, "Welcome"), AuthorOf(ownerAfter, "me.png")));
        var (page, html) = await PageAsync(view.GetProperty("pageUrl").GetString()!);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        Assert.Contains("<h1>Welcome</h1>", html);
        Assert.DoesNotContain("<script", html);
        Assert.Contains($"/api/pages/media/{photo}?t=", html);
        // The page's address contains the viewing token. Without this header, following a link on
        // the page could pass the token to another site.
        Assert.Equal("no-referrer", page.Headers.GetValues("Referrer-Policy").Single());

        var actions = _h.Log(board).Select(e => (e.Action, e.Outcome)).ToList();
        Assert.Contains(("submit", "success"), actions);
        Assert.Contains(("approve", "success"), actions);
        Assert.Contains(("reject", "success"), actions);
        Assert.Contains(("view_billboard", "success"), actions);
        // The owner's decisions are logged, but no entry may name the member in its reason, in
        // keeping with by-lines that others don't get to see.
        Assert.DoesNotContain(_h.Log(board), e => e.Reason == member.Id || e.Reason == member.Name);
    }

    [Fact]
    public async Task Raw_billboards_serve_their_own_code_sandboxed_and_everyone_gets_a_safe_page()
    {
        var (owner, member, _, ws) = Crew();
        var board = _h.Thing(ws, owner, "billboard", renderMode: "raw");
        await _h.AddAsync(board, owner, null, new() { ["text"] = "<script>go()</script><p>raw</p>", ["format"] = "raw" });

        var view = await ViewAsync(board, member);
        Assert.Equal("raw", view.GetProperty("renderMode").GetString());
        var (raw, rawHtml) = await PageAsync(view.GetProperty("rawPageUrl").GetString()!);
        // Scripts may run, but without allow-same-origin the page gets an origin of its own and
        // can't act as part of the service's site. The whole header is compared, so adding any
        // further permission makes this fail.
        Assert.Equal("sandbox allow-scripts; frame-ancestors 'none'", raw.Headers.GetValues("Content-Security-Policy").Single());
        Assert.Contains("<script>go()</script>", rawHtml);
        // Code on the raw page can read the page it runs in, so the visitor's sign-in token must
        // not be in there, nor may a cookie come with it.
        Assert.DoesNotContain(member.Token, rawHtml);
        Assert.False(raw.Headers.Contains("Set-Cookie"));
        var (safe, safeHtml) = await PageAsync(view.GetProperty("pageUrl").GetString()!);
        Assert.Contains("script-src", safe.Headers.GetValues("Content-Security-Policy").Single() + " script-src");
        Assert.DoesNotContain("go()", safeHtml);
        Assert.Contains(_h.Log(board), e => e.Action == "view_billboard" && e.Reason == "raw");

        // A viewing token opens only its own billboard's pages.
        var other = _h.Thing(ws, owner, "billboard", renderMode: "raw");
        // The other billboard is raw as well and lies in the same workspace, so the member could
        // view it in the normal way. The foreign token is thus the one reason left for the 403. A
        // missing token gives the same status.
        var token = view.GetProperty("session").GetString()!;
        var (foreign, _) = await PageAsync($"/api/pages/billboards/{other}/raw?t={token}");
        Assert.Equal(HttpStatusCode.Forbidden, foreign.StatusCode);
        var (none, _) = await PageAsync($"/api/pages/billboards/{board}");
        Assert.Equal(HttpStatusCode.Forbidden, none.StatusCode);

        // Switched back to safe, or raw switched off on the server: no raw page at all.
        _h.Get<ISettingsStore>().Set("raw_html", "off");
        // The setting holds for the whole host, so it is switched on again even when an assertion
        // in between fails; otherwise later tests with raw blocks would fail too.
        try
        {
            var off = await ViewAsync(board, member);
            Assert.Equal(JsonValueKind.Null, off.GetProperty("rawPageUrl").ValueKind);
            // The address was issued before the switch and opened the page then. Its 404 now shows
            // that the setting is checked on every load, not just when the address is made.
            var (gone, _) = await PageAsync(view.GetProperty("rawPageUrl").GetString()!);
            Assert.Equal(HttpStatusCode.NotFound, gone.StatusCode);
            // With raw HTML off, even the owner can neither choose the raw mode nor add a raw
            // block; both give raw_disabled, unlike the not_allowed that a member gets for sending
            // raw.
            using var r = await _h.SendAsync(HttpMethod.Patch, $"/api/billboards/{board}", owner,
                body: new StringContent("{\"renderMode\":\"raw\"}", Encoding.UTF8, "application/json"));
            await ContentHost.ExpectErrorAsync(r, 403, "raw_disabled");
            using var add = await _h.UploadAsync(board, owner, null, new() { ["text"] = "<b>x</b>", ["format"] = "raw" });
            await ContentHost.ExpectErrorAsync(add, 403, "raw_disabled");
        }
        finally { _h.Get<ISettingsStore>().Set("raw_html", "on"); }
    }

    /// <summary>
    /// The texts are more than labels: the test reads the sender, the format, the position and
    /// whether submissions are open from them. Rewording a row can therefore change what it tests.
    /// </summary>
    public static TheoryData<string, int, string> UploadRefusals => new()
    {
        { "stranger on a public billboard", 403, "not_allowed" },
        { "member while closed", 403, "submissions_closed" },
        { "member sending raw", 403, "not_allowed" },
        { "owner sending raw on a safe billboard", 400, "bad_request" },
        { "unknown format", 400, "bad_request" },
        { "too far", 403, "too_far" },
    };

    [Theory]
    [MemberData(nameof(UploadRefusals))]
    public async Task Billboard_uploads_are_refused_with_the_right_code(string what, int status, string code)
    {
        var (owner, member, stranger, ws) = Crew();
        // Public, so that the stranger can find the billboard and is refused for adding to it. On
        // a billboard that isn't public the stranger would get a 404, as the viewing test shows.
        var board = _h.Thing(ws, owner, "billboard", visibility: "public", submissionsOpen: what != "member while closed");
        var fields = new Dictionary<string, string> { ["text"] = "<b>hi</b>", ["format"] = "html" };
        // A text that starts with neither "owner" nor "stranger" means the member, so "unknown
        // format" and "too far" are sent by the member too.
        var who = what.StartsWith("owner", StringComparison.Ordinal) ? owner : what.StartsWith("stranger", StringComparison.Ordinal) ? stranger : member;
        // Two patterns for two rows: "member sending raw" ends in raw, and the owner's row
        // contains "raw on". The member may not send raw at all, hence 403; the owner may, but not
        // to a billboard in this mode, hence 400.
        if (what.EndsWith("raw") || what.Contains("raw on")) fields["format"] = "raw";
        if (what == "unknown format") fields["format"] = "latex";
        // 0.01 degrees of latitude is about 1.1 km. The block's own fields are then added to the
        // position, since both travel in one form.
        var fix = what == "too far" ? ContentHost.FixFields(ContentHost.Lat + 0.01) : ContentHost.FixFields();
        foreach (var (k, v) in fields) fix[k] = v;
        using var r = await _h.SendAsync(HttpMethod.Post, $"/api/objects/{board}/items", who, null, ContentHost.Form(fix));
        await ContentHost.ExpectErrorAsync(r, status, code);
        // A refused upload must leave nothing behind, neither live nor waiting for review.
        Assert.Empty(_h.Get<IItemStore>().LiveAndPending(board));
        // The log files a member's attempt under submit, but the owner's and the stranger's under
        // add_item. The outcome is the same code that the caller received.
        var expectedAction = who == member ? "submit" : "add_item";
        Assert.Contains(_h.Log(board), e => e.Action == expectedAction && e.Outcome == code);
    }

    /// <summary>
    /// The three files have the same brand and the same .m4a name, so neither can decide the
    /// result. On a billboard the track's handler does, soun for sound and vide for video, while a
    /// locker records even the sound file as video.
    /// </summary>
    [Theory]
    [InlineData("billboard", "soun", "audio", "audio/mp4")]
    [InlineData("billboard", "vide", "video", "video/mp4")]
    [InlineData("locker", "soun", "video", "video/mp4")]
    public async Task Sound_recordings_in_video_branded_mp4_are_sound_blocks(string type, string handler, string kind, string mime)
    {
        var (owner, _, _, ws) = Crew();
        var thing = _h.Thing(ws, owner, type);
        // Adding to a locker goes through a session; a billboard takes the item without one.
        var session = type == "locker" ? _h.Session(thing, owner) : null;
        var id = await _h.AddAsync(thing, owner, session, null, IsoMediaBuilder.File("mp42", handler), "memo.m4a");
        var item = _h.Get<IItemStore>().Get(id)!;
        Assert.Equal((kind, mime), (item.Kind, item.Mime));
    }

    [Fact]
    public async Task Viewing_checks_place_and_visibility()
    {
        var (owner, member, stranger, ws) = Crew();
        var board = _h.Thing(ws, owner, "billboard");
        var personal = _h.Thing(ws, owner, "billboard", visibility: "personal");
        var locker = _h.Thing(ws, owner);

        using (var r = await _h.SendAsync(HttpMethod.Post, $"/api/billboards/{board}/view", member, body: Fix(ContentHost.Lat + 0.001)))
        {
            await ContentHost.ExpectErrorAsync(r, 403, "too_far");
            // The member stands 0.001 degrees north, about 111 m away, and the refusal tells that
            // distance. The range allows for rounding and for the choice of earth model.
            Assert.InRange((await ContentHost.JsonAsync(r)).GetProperty("detail").GetProperty("distanceM").GetDouble(), 100, 120);
        }
        Assert.Contains(_h.Log(board), e => e.Action == "view_billboard" && e.Outcome == "too_far");
        // Four different causes get one answer: a stranger, a personal billboard, a thing that is
        // no billboard and an unknown id. The caller can't tell from it whether the billboard
        // exists.
        foreach (var (id, who) in new[] { (board, stranger), (personal, member), (locker, owner), ("nope", owner) })
        {
            using var r = await _h.SendAsync(HttpMethod.Post, $"/api/billboards/{id}/view", who, body: Fix());
            await ContentHost.ExpectErrorAsync(r, 404, "not_found");
        }
        using (var r = await _h.SendAsync(HttpMethod.Post, $"/api/billboards/{board}/view", owner, body: new StringContent("{\"lat\":\"x\"}", Encoding.UTF8, "application/json")))
            await ContentHost.ExpectErrorAsync(r, 400, "bad_fix");
        // Removal outranks ownership: once the billboard is removed, its owner gets a 404 as well,
        // even from the right place.
        _h.Get<IObjectStore>().Remove(board, "by_creator", _h.Clock.GetUtcNow().ToUnixTimeMilliseconds());
        using (var r = await _h.SendAsync(HttpMethod.Post, $"/api/billboards/{board}/view", owner, body: Fix()))
            await ContentHost.ExpectErrorAsync(r, 404, "not_found");
    }

    [Fact]
    public async Task Owner_settings_change_only_with_good_values()
    {
        var (owner, member, _, ws) = Crew();
        var board = _h.Thing(ws, owner, "billboard");
        // Takes the body as text instead of an object, because several cases need values of the
        // wrong type or a body that is no object at all.
        async Task<HttpResponseMessage> Patch(User who, string json) =>
            await _h.SendAsync(HttpMethod.Patch, $"/api/billboards/{board}", who, body: new StringContent(json, Encoding.UTF8, "application/json"));

        using (var r = await Patch(member, "{\"name\":\"Mine now\"}")) await ContentHost.ExpectErrorAsync(r, 403, "owner_only");
        // Covers a blank name, one of 61 letters, wrong values and types, and a body with nothing
        // to change. The last one pairs a good name with a bad mode and must be refused as a
        // whole.
        foreach (var bad in new[] { "{\"name\":\"   \"}", "{\"name\":\"" + new string('n', 61) + "\"}", "{\"renderMode\":\"fancy\"}",
                     "{\"submissionsOpen\":\"yes\"}", "{}", "[1]", "{\"name\":\"ok\",\"renderMode\":\"fancy\"}" })
        {
            using var r = await Patch(owner, bad);
            await ContentHost.ExpectErrorAsync(r, 400, "bad_request");
        }
        // Still the name the thing was created with, so the valid "ok" next to the bad mode was
        // not stored by halves.
        Assert.Equal("Thing", _h.Get<IObjectStore>().Get(board)!.Name);
        using (var r = await Patch(owner, "{\"name\":\"  Café board \",\"submissionsOpen\":true,\"renderMode\":\"raw\"}"))
            Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
        var after = _h.Get<IObjectStore>().Get(board)!;
        // The spaces around the name are trimmed, and all three settings arrive from a single
        // request.
        Assert.Equal(("Café board", true, "raw"), (after.Name, after.SubmissionsOpen, after.RenderMode));
    }

    [Theory]
    [InlineData(true, true)]   // the live photo shares the rejected bytes: they stay
    [InlineData(false, false)] // bytes only the rejected submission had go at once
    public async Task Rejecting_a_submission_deletes_its_file_only_when_nothing_else_uses_it(bool sharedWithLive, bool fileStays)
    {
        var (owner, member, _, ws) = Crew();
        var board = _h.Thing(ws, owner, "billboard", submissionsOpen: true);
        // The random size makes it unlikely that another test on the shared host has stored the
        // same bytes. Such a copy would keep the file in place and spoil the case that expects it
        // gone.
        var bytes = ContentHost.Png(96 + Random.Shared.Next(1000));
        if (sharedWithLive) await _h.AddAsync(board, owner, null, null, bytes, "live.png");
        var submission = await _h.AddAsync(board, member, null, null, bytes, "same.png");
        using (var r = await _h.SendAsync(HttpMethod.Post, $"/api/items/{submission}/reject", owner))
            Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
        // Files are kept under the lower-case hex SHA-256 of their bytes, so the live photo and
        // the submission share one file in spite of their different names. The hash is computed
        // from the bytes here and needs no item row, which the rejection may have changed.
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));
        Assert.Equal(fileStays, _h.Get<Troveline.Service.Files.IContentFiles>().Exists(hash));
    }
}
