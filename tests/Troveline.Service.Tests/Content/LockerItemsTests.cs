/*
 * Exercises locker items over HTTP: adding, listing, reading content, deleting, and the status and
 * code of each tested refusal. The tests share one running host, so each makes its own randomly
 * named accounts, workspace and locker, mostly through Setup. A typical test opens a session,
 * sends an upload with AddAsync when it must succeed or UploadAsync when the response is to be
 * examined, and then checks the item store and the log for its own locker. Several tests also
 * depend on the order of their requests, since the log is compared afterwards.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Troveline.Service.Storage;

namespace Troveline.Service.Tests.Content;

public sealed class LockerItemsTests(SharedContentHost fixture) : IClassFixture<SharedContentHost>
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test but hands them the same fixture, so
    /// state in the host carries over between tests.
    /// </summary>
    private readonly ContentHost _h = fixture.Host;

    /// <summary>
    /// The random suffix keeps names unique on the shared host. The stranger is deliberately not
    /// passed to Workspace and so is no member, and the locker is read-only for other members
    /// unless othersCanAdd is set.
    /// </summary>
    private (User Creator, User Member, User Stranger, string Workspace, string Locker) Setup(bool othersCanAdd = false, long quota = 0)
    {
        var creator = _h.User("c" + Guid.NewGuid().ToString("N")[..8]);
        var member = _h.User("m" + Guid.NewGuid().ToString("N")[..8]);
        var stranger = _h.User("s" + Guid.NewGuid().ToString("N")[..8]);
        var ws = _h.Workspace(creator, quota, member);
        return (creator, member, stranger, ws, _h.Thing(ws, creator, othersCanAdd: othersCanAdd));
    }

    [Fact]
    public async Task Notes_photos_and_videos_go_in_and_come_back_out_with_ranges()
    {
        var (creator, _, _, _, locker) = Setup();
        var s = _h.Session(locker, creator);
        // The padding must be trimmed from the name, which is listed as "Hello". The text has 11
        // characters but 13 UTF-8 bytes, since é and ö take two each, so sizeBytes below would
        // expose a count of characters.
        var note = await _h.AddAsync(locker, creator, s, new() { ["name"] = "  Hello  ", ["text"] = "héllo wörld" });
        var photo = await _h.AddAsync(locker, creator, s, new() { ["name"] = "cat.jpg" }, ContentHost.Png(), "cat.jpg");
        var video = ContentHost.Mp4(5000);
        // No name is passed, so the listed name has to come from the file name with its
        // directories dropped: "../../clip.mp4" becomes "clip.mp4".
        var clip = await _h.AddAsync(locker, creator, s, null, video, "../../clip.mp4");

        using var list = await _h.SendAsync(HttpMethod.Get, $"/api/objects/{locker}/items?{ContentHost.FixQuery()}", creator, s);
        var items = (await ContentHost.JsonAsync(list)).EnumerateArray().ToList();
        // The comparison is ordered, so items must be listed in the order they were added.
        Assert.Equal([note, photo, clip], items.Select(i => i.GetProperty("id").GetString()));
        Assert.Equal(["text", "image", "video"], items.Select(i => i.GetProperty("kind").GetString()));
        Assert.Equal(["Hello", "cat.jpg", "clip.mp4"], items.Select(i => i.GetProperty("name").GetString()));
        Assert.Equal(Encoding.UTF8.GetByteCount("héllo wörld"), items[0].GetProperty("sizeBytes").GetInt64());
        Assert.All(items, i => Assert.True(i.GetProperty("mine").GetBoolean()));

        // The session travels in the query as s instead of a header, so a plain GET is enough. It
        // is escaped because it becomes part of an address.
        string Content(string id) => $"/api/items/{id}/content?{ContentHost.FixQuery()}&s={Uri.EscapeDataString(s)}";
        using (var r = await _h.Http.GetAsync(Content(note)))
            Assert.Equal("héllo wörld", await r.Content.ReadAsStringAsync());
        using (var r = await _h.Http.GetAsync(Content(photo)))
        {
            Assert.Equal("image/png", r.Content.Headers.ContentType?.MediaType);
            Assert.Equal(ContentHost.Png(), await r.Content.ReadAsByteArrayAsync());
        }
        // The video player asks for ranges of the same address, without any header of the app.
        foreach (var (from, to) in new[] { (0, 99), (4000, 4999) })
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, Content(clip));
            req.Headers.Range = new RangeHeaderValue(from, to);
            using var r = await _h.Http.SendAsync(req);
            Assert.Equal(HttpStatusCode.PartialContent, r.StatusCode);
            Assert.Equal("video/mp4", r.Content.Headers.ContentType?.MediaType);
            // HTTP ranges include both ends while C# ranges exclude the last, hence the + 1: bytes
            // 4000 to 4999 are video[4000..5000], 1000 bytes.
            Assert.Equal(video[from..(to + 1)], await r.Content.ReadAsByteArrayAsync());
        }
        using (var req = new HttpRequestMessage(HttpMethod.Get, Content(clip)))
        {
            // This range starts past the end of the clip, so the answer must be 416 and not an
            // empty or complete body.
            req.Headers.Range = new RangeHeaderValue(9000, 9100);
            using var r = await _h.Http.SendAsync(req);
            Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, r.StatusCode);
        }

        var log = _h.Log(locker);
        Assert.Equal(3, log.Count(e => e.Action == "add_item" && e.Outcome == "success"));
        // The clip was requested three times with one session, twice with a good range and once
        // with a bad one, yet the log may hold just one view.
        Assert.Equal(1, log.Count(e => e.Action == "view_item" && e.ItemId == clip));
    }

    [Fact]
    public async Task Each_open_session_logs_its_own_view_once()
    {
        var (creator, member, _, _, locker) = Setup();
        var note = await _h.AddAsync(locker, creator, _h.Session(locker, creator), new() { ["text"] = "hi" });
        // Both open before either looks: one person's view must not hide the other's.
        var sessions = new[] { _h.Session(locker, creator), _h.Session(locker, member) };
        // Concatenating the array with itself gives creator, member, creator, member: four
        // successful reads, of which the log must keep two.
        foreach (var s in sessions.Concat(sessions))
        {
            using var r = await _h.Http.GetAsync($"/api/items/{note}/content?{ContentHost.FixQuery()}&s={Uri.EscapeDataString(s)}");
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }
        Assert.Equal(2, _h.Log(locker).Count(e => e.Action == "view_item" && e.Outcome == "success" && e.ItemId == note));
    }

    /// <summary>
    /// The first value selects the case by exact text in the test below. A name that matches
    /// nothing there falls through to a valid creator and session, and the upload would then
    /// succeed.
    /// </summary>
    public static TheoryData<string, int, string> AddRefusals => new()
    {
        { "stranger", 404, "not_found" },
        { "no session", 403, "no_session" },
        { "session of another locker", 403, "no_session" },
        { "member of a read-only locker", 403, "not_allowed" },
        { "too far", 403, "too_far" },
        { "poor accuracy", 403, "poor_accuracy" },
        { "no fix", 400, "bad_fix" },
    };

    [Theory]
    [MemberData(nameof(AddRefusals))]
    public async Task Adding_is_refused_with_the_right_code(string who, int status, string code)
    {
        var (creator, member, stranger, ws, locker) = Setup();
        var other = _h.Thing(ws, creator);
        var fields = new Dictionary<string, string>(ContentHost.FixFields()) { ["text"] = "hi" };
        // The last three cases share the default arm: creator and session are valid, and only the
        // position fields changed below cause the refusal.
        var (user, session) = who switch
        {
            "stranger" => (stranger, _h.Session(locker, stranger)),
            "no session" => (creator, null),
            "session of another locker" => (creator, _h.Session(other, creator)),
            "member of a read-only locker" => (member, _h.Session(locker, member)),
            _ => (creator, _h.Session(locker, creator)),
        };
        // A hundredth of a degree of latitude is about 1.1 km, which is why the reported distance
        // must exceed 1000 metres further down.
        if (who == "too far") fields = new(ContentHost.FixFields(ContentHost.Lat + 0.01)) { ["text"] = "hi" };
        if (who == "poor accuracy") fields = new(ContentHost.FixFields(acc: 25.1)) { ["text"] = "hi" };
        if (who == "no fix") fields = new() { ["text"] = "hi" };

        using var r = await _h.SendAsync(HttpMethod.Post, $"/api/objects/{locker}/items", user, session, ContentHost.Form(fields));
        await ContentHost.ExpectErrorAsync(r, status, code);
        if (code == "too_far") Assert.True((await ContentHost.JsonAsync(r)).GetProperty("detail").GetProperty("distanceM").GetDouble() > 1000);
        Assert.Empty(_h.Get<IItemStore>().LiveAndPending(locker));
        // Refusals are logged on the locker with the error code as outcome. The stranger's 404 is
        // left out of this check.
        if (status != 404) Assert.Contains(_h.Log(locker), e => e.Action == "add_item" && e.Outcome == code);
    }

    [Fact]
    public async Task Others_add_only_while_the_creator_lets_them_and_only_members()
    {
        // With adding open to others, the member's upload succeeds, but the stranger still gets
        // 404 as if the locker did not exist.
        var (_, member, stranger, _, locker) = Setup(othersCanAdd: true);
        await _h.AddAsync(locker, member, _h.Session(locker, member), new() { ["text"] = "from a member" });
        using var r = await _h.UploadAsync(locker, stranger, _h.Session(locker, stranger), new() { ["text"] = "x" });
        await ContentHost.ExpectErrorAsync(r, 404, "not_found");
    }

    /// <summary>
    /// A null file means a text note, while an empty array means a file part with no bytes. The
    /// text column is used only when the file is null.
    /// </summary>
    public static TheoryData<string, string, byte[]?, int, string> BadUploads => new()
    {
        { "pdf", "", "%PDF-1.7 fake"u8.ToArray(), 415, "unsupported_type" },
        { "sound in a locker", "", ContentHost.Mp3(), 415, "unsupported_type" },
        { "empty file", "", [], 400, "bad_request" },
        { "empty note", "   \n ", null, 400, "bad_request" },
        { "note too long", new string('x', 20_001), null, 413, "too_large" },
        { "title too long", "x", null, 400, "bad_request" },
    };

    [Theory]
    [MemberData(nameof(BadUploads))]
    public async Task Bad_uploads_get_the_error_body_and_store_nothing(string what, string text, byte[]? file, int status, string code)
    {
        var (creator, _, _, _, locker) = Setup();
        var s = _h.Session(locker, creator);
        var extra = new Dictionary<string, string>();
        if (file is null) extra["text"] = text;
        // The note text "x" is valid in this case, so the 101 character title is the only thing
        // that can be refused.
        if (what == "title too long") extra["name"] = new string('t', 101);
        using var r = await _h.UploadAsync(locker, creator, s, extra, file);
        await ContentHost.ExpectErrorAsync(r, status, code);
        Assert.Empty(_h.Get<IItemStore>().LiveAndPending(locker));
        // The temp directory belongs to the whole host and not to this locker. The check relies on
        // xUnit running the tests of one class one after another, so that no other upload is in
        // progress.
        Assert.Empty(Directory.GetFiles(_h.UploadTemp));
    }

    [Fact]
    public async Task Broken_multipart_bodies_are_bad_requests()
    {
        var (creator, _, _, _, locker) = Setup();
        var s = _h.Session(locker, creator);
        var path = $"/api/objects/{locker}/items";

        using var json = await _h.SendAsync(HttpMethod.Post, path, creator, s, new StringContent("{}", Encoding.UTF8, "application/json"));
        await ContentHost.ExpectErrorAsync(json, 415, "unsupported_type");

        // On the wire a delimiter is two dashes plus the boundary, hence six dashes here against
        // four in the header. The body stops inside the lat value with no closing delimiter.
        var truncated = new StringContent("------troveline1\r\nContent-Disposition: form-data; name=\"lat\"\r\n\r\n51.5");
        // StringContent labels itself text/plain by default, which would test the wrong media type
        // instead of the cut-off body.
        truncated.Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/form-data; boundary=----troveline1");
        using var cut = await _h.SendAsync(HttpMethod.Post, path, creator, s, truncated);
        await ContentHost.ExpectErrorAsync(cut, 400, "bad_request");

        // Each file part is a good photo on its own; sending two in one request is what must be
        // refused.
        var two = ContentHost.Form(null, ContentHost.Png());
        var extra = new ByteArrayContent(ContentHost.Png());
        two.Add(extra, "file", "b.png");
        using var twice = await _h.SendAsync(HttpMethod.Post, path, creator, s, two);
        await ContentHost.ExpectErrorAsync(twice, 400, "bad_request");
        Assert.Empty(_h.Get<IItemStore>().LiveAndPending(locker));
    }

    [Fact]
    public async Task Photos_are_limited_to_exactly_15_MiB()
    {
        var (creator, _, _, _, locker) = Setup();
        var s = _h.Session(locker, creator);
        // One byte over the limit: 15,728,641 bytes against 15,728,640. Cutting the last byte off
        // the same data then lands exactly on the limit and must be accepted.
        var big = ContentHost.Png(15 * 1024 * 1024 + 1);
        using var r = await _h.UploadAsync(locker, creator, s, null, big);
        await ContentHost.ExpectErrorAsync(r, 413, "too_large");
        await _h.AddAsync(locker, creator, s, null, big[..^1]);
    }

    [Fact]
    public async Task Photos_are_limited_to_50_megapixels_whatever_their_file_size()
    {
        var (creator, _, _, _, locker) = Setup();
        var s = _h.Session(locker, creator);
        // 400 megapixels in some 200 KB: the file passes every byte limit, the pixels do not.
        var huge = Troveline.Testing.HugePng.Make(20000, 20000);
        // Guards the test itself: if the file were large, the 413 could come from the byte limit
        // and say nothing about pixels.
        Assert.True(huge.Length < 1_000_000, huge.Length + " bytes");
        using (var r = await _h.UploadAsync(locker, creator, s, null, huge))
        {
            var body = await r.Content.ReadAsStringAsync();
            await ContentHost.ExpectErrorAsync(r, 413, "too_large");
            Assert.Contains("Photos are limited to 50 megapixels; this one is 20000 x 20000 (400 megapixels).", body);
            Assert.Contains("\"maxPixels\":50000000", body);
        }
        // Exactly at the limit is taken.
        await _h.AddAsync(locker, creator, s, null, Troveline.Testing.HugePng.Make(10000, 5000));
        Assert.Single(_h.Get<IItemStore>().LiveAndPending(locker));
    }

    [Fact]
    public async Task Content_needs_the_open_session_and_a_fix_at_the_locker()
    {
        var (creator, member, _, _, locker) = Setup();
        var s = _h.Session(locker, creator);
        var note = await _h.AddAsync(locker, creator, s, new() { ["text"] = "secret" });
        // A genuine session, but for a locker in another workspace, so it must not open this note.
        var otherSession = _h.Session(_h.Thing(_h.Workspace(member), member), member);
        var farSession = _h.Session(locker, member); // the member has sent no fix yet, so far away is no jump

        async Task Expect(string query, int status, string code)
        {
            using var r = await _h.Http.GetAsync($"/api/items/{note}/content?{query}");
            await ContentHost.ExpectErrorAsync(r, status, code);
        }
        await Expect(ContentHost.FixQuery() + "&s=", 403, "no_session");
        await Expect(ContentHost.FixQuery() + "&s=" + Uri.EscapeDataString(otherSession), 403, "no_session");
        await Expect(ContentHost.FixQuery(ContentHost.Lat + 0.01) + "&s=" + Uri.EscapeDataString(farSession), 403, "too_far");
        // The session is valid here, so the unreadable latitude alone decides the result.
        await Expect("lat=abc&lon=1&acc=5&mock=false&s=" + Uri.EscapeDataString(s), 400, "bad_fix");
        // One extra character after a valid session must make it worthless.
        await Expect(ContentHost.FixQuery() + "&s=" + Uri.EscapeDataString(s) + "x", 403, "no_session");
        using (var r = await _h.Http.GetAsync($"/api/items/nosuchitem/content?{ContentHost.FixQuery()}&s={Uri.EscapeDataString(s)}"))
            await ContentHost.ExpectErrorAsync(r, 404, "not_found");

        // Newest first, as the log reads; the unknown item leaves no trace on this locker.
        var failures = _h.Log(locker).Where(e => e.Action == "view_item").Select(e => e.Outcome);
        // Five entries for the five Expect calls, in reverse: the altered session comes first and
        // the empty one last.
        Assert.Equal(["no_session", "bad_fix", "too_far", "no_session", "no_session"], failures);
    }

    [Fact]
    public async Task Removal_rights_and_the_reason_the_log_shows()
    {
        // Owner, creator and author are three separate people here, unlike in Setup where the
        // creator also owns the workspace. Otherwise the reasons checked below could not be told
        // apart.
        var owner = _h.User("o" + Guid.NewGuid().ToString("N")[..8]);
        var creator = _h.User("c" + Guid.NewGuid().ToString("N")[..8]);
        var author = _h.User("a" + Guid.NewGuid().ToString("N")[..8]);
        var other = _h.User("x" + Guid.NewGuid().ToString("N")[..8]);
        var stranger = _h.User("s" + Guid.NewGuid().ToString("N")[..8]);
        var ws = _h.Workspace(owner, 0, creator, author, other);
        var locker = _h.Thing(ws, creator, othersCanAdd: true);
        async Task<string> Add(User u) => await _h.AddAsync(locker, u, _h.Session(locker, u), new() { ["text"] = "t" });
        // All three items have the same author, so a difference in the logged reason can only come
        // from who removes them.
        var a1 = await Add(author);
        var a2 = await Add(author);
        var a3 = await Add(author);

        // The refused attempts run while a1 still exists: 403 for a member without rights, 404 for
        // a stranger and 401 without an account. The later 404 for the author, by contrast, means
        // the item is gone.
        using (var r = await _h.SendAsync(HttpMethod.Delete, $"/api/items/{a1}", other)) await ContentHost.ExpectErrorAsync(r, 403, "not_allowed");
        using (var r = await _h.SendAsync(HttpMethod.Delete, $"/api/items/{a1}", stranger)) await ContentHost.ExpectErrorAsync(r, 404, "not_found");
        using (var r = await _h.SendAsync(HttpMethod.Delete, $"/api/items/{a1}")) await ContentHost.ExpectErrorAsync(r, 401, "unauthorized");
        foreach (var (item, who) in new[] { (a1, author), (a2, owner), (a3, creator) })
        {
            using var r = await _h.SendAsync(HttpMethod.Delete, $"/api/items/{item}", who);
            Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
        }
        using (var r = await _h.SendAsync(HttpMethod.Delete, $"/api/items/{a1}", author)) await ContentHost.ExpectErrorAsync(r, 404, "not_found");

        // ToDictionary throws on a repeated key, so this also requires that no item has more than
        // one "remove" entry.
        var removals = _h.Log(locker).Where(e => e.Action == "remove").ToDictionary(e => e.ItemId!, e => e.Reason);
        Assert.Equal("by_author", removals[a1]);
        Assert.Equal("by_owner", removals[a2]);
        Assert.Equal("by_creator", removals[a3]);
        Assert.Empty(_h.Get<IItemStore>().Live(locker));
    }
}
