/*
 * Drives the service over HTTP through nginx and checks that its two instances act as one. One
 * test runs the scripted desktop app, one sends wrong locker codes in parallel, and one kills
 * instance A during an upload, then reads the committed files back without A and again from the
 * restarted A. The first two note the length of nginx's log beforehand and judge only the lines
 * after it, because the deployment is shared. The helpers at the end build requests, parse replies
 * and poll.
 */
using System.IO.Pipelines;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Troveline.EndToEnd.Tests.Script;
using Troveline.Service.Rules;

namespace Troveline.EndToEnd.Tests.ScaleOut;

/// <summary>The service as a city would run it: two instances behind nginx on one database and one bucket.</summary>
[Collection(DeploymentCollection.Name)]
public sealed class LoadBalancedTests(Deployment d)
{
    /// <summary>
    /// Invariant formatting keeps the decimal point whatever the machine's culture; a decimal comma
    /// would change the query.
    /// </summary>
    private static readonly string Fix = FormattableString.Invariant($"lat={Deployment.AppLat}&lon={Deployment.AppLon}&acc=5&mock=false");

    [DeploymentFact]
    public void The_apps_first_run_passes_through_nginx_with_both_instances_answering()
    {
        var before = d.Nginx.Log().Count;
        var home = Directory.CreateTempSubdirectory("tl-deploy-run-").FullName;
        try
        {
            var (code, stdout, stderr) = DesktopScript.Run(home, DesktopScript.RepoFile("tests/scripts/first-run.txt"),
                "--api", d.Nginx.BaseAddress.GetLeftPart(UriPartial.Authority));
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            Assert.Contains("script: passed", stdout);
        }
        finally { Directory.Delete(home, recursive: true); }

        var run = d.Nginx.Log().Skip(before).ToList();
        Assert.DoesNotContain(run, l => l.Status >= 500);
        // Each instance must have answered at least a third of the requests: of 30, 10 is enough
        // and 9 is not. Multiplying by three avoids the rounding of an integer division.
        foreach (var instance in new[] { d.A, d.B })
            Assert.True(run.Count(l => l.Upstream == instance.BaseAddress.Authority) * 3 >= run.Count,
                $"{instance.BaseAddress.Authority} answered too few of {run.Count} requests: {string.Join(", ", run.Select(l => l.Upstream))}");
    }

    [DeploymentFact]
    public async Task Parallel_wrong_codes_through_both_instances_get_only_the_persons_allowance()
    {
        using var http = new HttpClient { BaseAddress = d.Nginx.BaseAddress };
        var token = await Register(http, "guesser");
        var locker = await Demo(http, token, "Welcome locker");
        // The attempts report the locker's own position, so that distance is no reason for a
        // refusal and only the code is wrong.
        var lat = locker.GetProperty("lat").GetDouble();
        var lon = locker.GetProperty("lon").GetDouble();
        var id = locker.GetProperty("id").GetString();
        var before = d.Nginx.Log().Count;

        // WhenAll starts all 14 requests, with codes 1000 to 1013, before waiting for any, so the
        // instances handle them concurrently.
        var replies = await Task.WhenAll(Enumerable.Range(0, 14).Select(async i =>
        {
            using var r = await Send(http, HttpMethod.Post, $"/api/lockers/{id}/open", token,
                Json(new { code = (1000 + i).ToString(), lat, lon, accuracyM = 5, mock = false }));
            return ((int)r.StatusCode, (await Body(r)).GetProperty("error").GetString());
        }));

        // Five and nine add up to all 14, so no other reply can slip through. If each instance
        // counted alone, an even split of seven each would let ten wrong codes be tried before
        // throttling.
        Assert.Equal(5, replies.Count(r => r == (403, "wrong_code")));
        Assert.Equal(9, replies.Count(r => r == (429, "throttled")));
        // The counts prove a shared allowance only if both instances took part, so the log must
        // show both addresses for the open requests.
        var opens = d.Nginx.Log().Skip(before).Where(l => l.Path.EndsWith("/open", StringComparison.Ordinal)).Select(l => l.Upstream).ToHashSet();
        Assert.Equal(new[] { d.A.BaseAddress.Authority, d.B.BaseAddress.Authority }.ToHashSet(), opens);
    }

    [DeploymentFact]
    public async Task Killing_an_instance_mid_upload_loses_nothing_committed()
    {
        using var http = new HttpClient { BaseAddress = d.Nginx.BaseAddress, Timeout = TimeSpan.FromMinutes(2) };
        var token = await Register(http, "keeper");
        using var ws = await Send(http, HttpMethod.Post, "/api/workspaces", token, Json(new { name = "Crash crew" }));
        var wsId = (await Body(ws)).GetProperty("id").GetString();
        // The same point places the locker, opens it and goes with each upload and read, so the
        // caller stands at the locker throughout.
        var (lat, lon) = Geo.Offset(Deployment.AppLat, Deployment.AppLon, 200, 300);
        using var placed = await Send(http, HttpMethod.Post, "/api/objects", token, Json(new
        {
            workspaceId = wsId, type = "locker", name = "Crash box", locker = new { code = "4321" }, lat, lon, accuracyM = 5, mock = false,
        }));
        var locker = (await Body(placed)).GetProperty("id").GetString();
        using var opened = await Send(http, HttpMethod.Post, $"/api/lockers/{locker}/open", token, Json(new { code = "4321", lat, lon, accuracyM = 5, mock = false }));
        var session = (await Body(opened)).GetProperty("session").GetString()!;
        var fix = FormattableString.Invariant($"lat={lat}&lon={lon}&acc=5&mock=false");

        // A repeating byte pattern behind a PNG signature: enough to compare byte for byte, but
        // not a picture that decodes.
        var photo = Enumerable.Range(0, 40_000).Select(i => (byte)(i * 7)).ToArray();
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(photo, 0);
        var video = Mp4(3_000_000);
        // The uploads are awaited one after the other, so the keys stand in upload order, which
        // Holds expects of the item list.
        var committed = new Dictionary<string, byte[]>
        {
            [await Upload(http, token, session, locker!, lat, lon, photo, "photo.png")] = photo,
            [await Upload(http, token, session, locker!, lat, lon, video, "clip.mp4")] = video,
        };

        // A big upload straight to instance A; A dies once half a megabyte of it is on disk.
        var pipe = new Pipe();
        // Bypassing nginx makes certain that the upload is on the instance about to be killed.
        using var direct = new HttpClient { BaseAddress = d.A.BaseAddress };
        // The body ends only when the pipe's writer completes, which lets the test hold the
        // request open for as long as it needs.
        var stalled = new StreamContent(pipe.Reader.AsStream());
        const string Boundary = "----troveline00112233445566778899aabbccddeeff";
        stalled.Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/form-data; boundary=" + Boundary);
        // Not awaited here: the request cannot finish before the writes below feed it, so waiting
        // now would hang until the client's timeout.
        var send = Send(direct, HttpMethod.Post, $"/api/objects/{locker}/items", token, stalled, session);
        // The text fields and the file part's header are written by hand, and no closing boundary
        // ever follows, so the body is still an unfinished form when A dies.
        await pipe.Writer.WriteAsync(Encoding.UTF8.GetBytes(Fields(Boundary, lat, lon) +
            $"--{Boundary}\r\nContent-Disposition: form-data; name=\"file\"; filename=\"big.mp4\"\r\nContent-Type: application/octet-stream\r\n\r\n"));
        await pipe.Writer.WriteAsync(Mp4(1 << 20));
        var staging = Path.Combine(d.A.DataDirectory, "staging", "tmp");
        // One mebibyte was written but only half of it, 524,288 bytes, must be on disk. The slack
        // allows for bytes still buffered on the way, which would otherwise keep this waiting.
        await Until(() => Directory.Exists(staging) && Directory.GetFiles(staging).Any(f => new FileInfo(f).Length >= 1 << 19), "A to stage the upload");
        d.A.Kill();
        await pipe.Writer.CompleteAsync(); // the client notices the dead connection once it sends the rest
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => send);

        await Holds(http, "through nginx with A dead");
        // nginx's configuration names A by a fixed address, so A must return on its old port to be
        // balanced again. This also leaves the shared deployment whole for other tests.
        d.A.Start(port: d.A.BaseAddress.Port);
        using var toA = new HttpClient { BaseAddress = d.A.BaseAddress };
        await Holds(toA, "on A after its restart");

        async Task Holds(HttpClient client, string when)
        {
            using var list = await Send(client, HttpMethod.Get, $"/api/objects/{locker}/items?{fix}", token, session: session);
            // The list must hold exactly the two committed ids in order, so a trace of the
            // interrupted upload would fail here too.
            Assert.Equal(committed.Keys, (await Body(list)).EnumerateArray().Select(i => i.GetProperty("id").GetString()!));
            foreach (var (item, bytes) in committed)
            {
                // This request carries the session in the query and sends no bearer token.
                // Escaping keeps characters such as '+' from being read as something else.
                using var r = await client.GetAsync($"/api/items/{item}/content?{fix}&s={Uri.EscapeDataString(session)}");
                Assert.True(r.IsSuccessStatusCode, $"{when}: {(int)r.StatusCode}");
                Assert.Equal(bytes, await r.Content.ReadAsByteArrayAsync());
            }
        }
    }

    private static async Task<string> Register(HttpClient http, string prefix)
    {
        // Eight random hex digits keep usernames apart in the database that the tests share.
        using var r = await Send(http, HttpMethod.Post, "/api/auth/register", null,
            Json(new { username = prefix + Guid.NewGuid().ToString("N")[..8], password = "a long enough password" }));
        return (await Body(r)).GetProperty("token").GetString()!;
    }

    private static async Task<JsonElement> Demo(HttpClient http, string token, string name)
    {
        using var r = await Send(http, HttpMethod.Get, "/api/nearby?" + Fix, token);
        // Single throws unless exactly one nearby object has the name, so a missing or doubled
        // demo thing fails at once.
        return (await Body(r)).GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == name);
    }

    private static async Task<string> Upload(HttpClient http, string token, string session, string locker, double lat, double lon, byte[] file, string name)
    {
        var form = new MultipartFormDataContent("----troveline" + Guid.NewGuid().ToString("N"));
        foreach (var (k, v) in FixFields(lat, lon)) form.Add(new StringContent(v), k);
        var part = new ByteArrayContent(file);
        part.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        form.Add(part, "file", name);
        using var r = await Send(http, HttpMethod.Post, $"/api/objects/{locker}/items", token, form, session);
        return (await Body(r)).GetProperty("id").GetString()!;
    }

    /// <summary>
    /// Used by both the form in Upload and the handwritten body, so the two send the same fields.
    /// The "R" format round-trips a double, so the service can parse exactly the position used to
    /// place the locker.
    /// </summary>
    private static Dictionary<string, string> FixFields(double lat, double lon) => new()
    {
        ["lat"] = lat.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        ["lon"] = lon.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        ["accuracyM"] = "5",
        ["mock"] = "false",
    };

    /// <summary>
    /// Leaves out the closing boundary so that the caller can append the file part.
    /// </summary>
    private static string Fields(string boundary, double lat, double lon) =>
        string.Concat(FixFields(lat, lon).Select(f => $"--{boundary}\r\nContent-Disposition: form-data; name=\"{f.Key}\"\r\n\r\n{f.Value}\r\n"));

    /// <summary>
    /// Starts with an MP4 "ftyp" box header of brand "isom" and fills the rest with a pattern, so
    /// it is no playable video. The size must be at least 12, or copying the header throws.
    /// </summary>
    private static byte[] Mp4(int size)
    {
        var b = new byte[size];
        new byte[] { 0, 0, 0, 0x20, (byte)'f', (byte)'t', (byte)'y', (byte)'p', (byte)'i', (byte)'s', (byte)'o', (byte)'m' }.CopyTo(b, 0);
        for (int i = 12; i < size; i++) b[i] = (byte)(i * 13);
        return b;
    }

    private static StringContent Json(object body) => new(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");

    /// <summary>
    /// Disposing the request also disposes its content, so each call needs a new body. The response
    /// is the caller's to dispose; SendAsync has buffered its content by then.
    /// </summary>
    private static async Task<HttpResponseMessage> Send(HttpClient http, HttpMethod method, string path, string? token, HttpContent? body = null, string? session = null)
    {
        using var req = new HttpRequestMessage(method, path) { Content = body };
        if (token is not null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (session is not null) req.Headers.Add("X-Locker-Session", session);
        return await http.SendAsync(req);
    }

    /// <summary>
    /// Does not check the status, because tests also read the JSON of refusals. A reply that is not
    /// JSON, such as a proxy's HTML error page, fails with its status, address and text.
    /// </summary>
    private static async Task<JsonElement> Body(HttpResponseMessage r)
    {
        var text = await r.Content.ReadAsStringAsync();
        try { return JsonDocument.Parse(text).RootElement.Clone(); }
        catch (JsonException) { throw new Xunit.Sdk.XunitException($"{(int)r.StatusCode} {r.RequestMessage?.RequestUri}: not JSON: {text}"); }
    }

    /// <summary>
    /// Tests the condition before the first delay, then every 20 ms. The token serves only as a
    /// 60-second clock.
    /// </summary>
    private static async Task Until(Func<bool> condition, string what)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (!condition())
        {
            if (cts.IsCancellationRequested) throw new TimeoutException("Gave up waiting for " + what + ".");
            await Task.Delay(20);
        }
    }
}
