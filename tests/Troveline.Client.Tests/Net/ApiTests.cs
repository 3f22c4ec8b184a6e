/*
 * Drives Api against a RecordingServer and checks both directions of the exchange. A test sets
 * Respond to choose the reply, makes one or more calls through NewApi, then looks at Last for the
 * request that arrived, or at the value or ApiException that came back. The xUnit runner builds a
 * new instance for each test case and awaits InitializeAsync before it and DisposeAsync after it,
 * so replies and recorded requests don't carry over between cases. Tests that leave Respond alone
 * rely on the server's own default reply counting as a success.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Troveline.Client.Net;

namespace Troveline.Client.Tests.Net;

public sealed class ApiTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, because a constructor can't await the start; it is set by the
    /// time a test body runs.
    /// </summary>
    private RecordingServer _server = null!;
    private readonly string _temp = Directory.CreateTempSubdirectory("tl-api-").FullName;

    public async Task InitializeAsync() => _server = await RecordingServer.StartAsync();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_temp, true);
    }

    private Api NewApi(string? token = null) => new(_server.BaseAddress) { Token = token };

    /// <summary>
    /// The rows pin a difference between the verbs: a POST without a body still sends an empty JSON
    /// object with its content type, while a PATCH without one sends neither bytes nor a
    /// Content-Type header.
    /// </summary>
    public static TheoryData<string, string?, string?> Bodies => new()
    {
        // call, expected body (null = none), expected content type (null = none)
        { "post-null", "{}", "application/json" },
        { "post-object", "{\"a\":1,\"b\":\"x y\"}", "application/json" },
        { "patch-null", null, null },
        { "patch-object", "{\"name\":\"n\"}", "application/json" },
        { "delete", null, null },
        { "get", null, null },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task Request_bodies_and_content_types(string call, string? body, string? contentType)
    {
        var api = NewApi();
        // The switch only starts the call; its outcome is awaited below. The "get" row lands in
        // the default arm, so a new row with a misspelt name would be sent as a GET and fail on
        // the method check.
        var task = call switch
        {
            "post-null" => api.Post("/api/x", null),
            "post-object" => api.Post("/api/x", new JsonObject { ["a"] = 1, ["b"] = "x y" }),
            "patch-null" => api.Patch("/api/x", null),
            "patch-object" => api.Patch("/api/x", new JsonObject { ["name"] = "n" }),
            "delete" => api.Delete("/api/x"),
            _ => api.Get("/api/x"),
        };
        await task;
        var r = _server.Last;
        // A null body in the row means nothing was sent, which the server records as zero bytes,
        // hence the comparison with an empty text.
        Assert.Equal(body ?? "", Encoding.UTF8.GetString(r.Body));
        // A missing header gives null here, so a null row asserts that the header is absent. The
        // match is exact: an added charset parameter would fail it.
        Assert.Equal(contentType, r.Headers.GetValueOrDefault("Content-Type"));
        // The expected verb comes from the row's name: "patch-null" splits to "patch" and becomes
        // "PATCH"; "delete" has no dash and is used whole.
        Assert.Equal(call.Split('-')[0].ToUpperInvariant(), r.Method);
        Assert.Equal("/api/x", r.PathAndQuery);
    }

    [Fact]
    public async Task Token_and_extra_headers()
    {
        await NewApi().Get("/api/a");
        Assert.False(_server.Last.Headers.ContainsKey("Authorization"));

        // An empty token has to act like no token, or the request would carry a bare "Bearer" with
        // nothing after it.
        await NewApi("").Get("/api/a");
        Assert.False(_server.Last.Headers.ContainsKey("Authorization"));

        await NewApi("tok123").Send("GET", "/api/a", null, new Dictionary<string, string> { ["X-Locker-Session"] = "s1" });
        Assert.Equal("Bearer tok123", _server.Last.Headers["Authorization"]);
        Assert.Equal("s1", _server.Last.Headers["X-Locker-Session"]);

        // A caller's header of the same name replaces the token's.
        await NewApi("tok123").Send("GET", "/api/a", null, new Dictionary<string, string> { ["Authorization"] = "Bearer other" });
        Assert.Equal("Bearer other", _server.Last.Headers["Authorization"]);
    }

    /// <summary>
    /// Code and message fall back separately. The 413 row has a code but no message, so it keeps
    /// "quota_exceeded" and gets the general text with its status; the 429 row has JSON nulls for
    /// both and gets both fallbacks. HTML, an empty body and a JSON array hold no usable fields and
    /// end the same way.
    /// </summary>
    public static TheoryData<int, string, string, string, string, string?> ErrorReplies => new()
    {
        // status, body, content type, code, message, detail json
        { 500, "<html><body>Bad gateway</body></html>", "text/html", "error", "Something went wrong (500).", null },
        { 409, "{\"error\":\"username_taken\",\"message\":\"That name is in use.\"}", "application/json", "username_taken", "That name is in use.", null },
        { 403, "{\"error\":\"too_far\",\"message\":\"Too far.\",\"detail\":{\"distanceM\":1830}}", "application/json", "too_far", "Too far.", "{\"distanceM\":1830}" },
        { 404, "", "application/json", "error", "Something went wrong (404).", null },
        { 400, "[1,2]", "application/json", "error", "Something went wrong (400).", null },
        { 429, "{\"error\":null,\"message\":null}", "application/json", "error", "Something went wrong (429).", null },
        { 413, "{\"error\":\"quota_exceeded\"}", "application/json", "quota_exceeded", "Something went wrong (413).", null },
        { 409, "\uFEFF{\"error\":\"username_taken\",\"message\":\"Taken.\"}", "application/json; charset=utf-8", "username_taken", "Taken.", null },
    };

    [Theory]
    [MemberData(nameof(ErrorReplies))]
    public async Task Error_replies_become_ApiException(int status, string body, string type, string code, string message, string? detail)
    {
        _server.Respond = RecordingServer.Reply(status, body, type);
        var e = await Assert.ThrowsAsync<ApiException>(() => NewApi().Get("/api/x"));
        Assert.Equal(status, e.Status);
        Assert.Equal(code, e.Code);
        Assert.Equal(message, e.Message);
        // Compares compact JSON text, so the expected detail must have no spaces. With no detail
        // both sides are null.
        Assert.Equal(detail, e.Detail?.ToJsonString());
    }

    /// <summary>
    /// An empty text is not valid JSON, so an empty success has to be turned into null before
    /// parsing, whether the status is 204 or 200.
    /// </summary>
    [Theory]
    [InlineData(204, "")]
    [InlineData(200, "")]
    public async Task Empty_success_is_null(int status, string body)
    {
        _server.Respond = RecordingServer.Reply(status, body);
        Assert.Null(await NewApi().Post("/api/x", null));
    }

    [Fact]
    public async Task Success_parses_any_json_value_and_rejects_non_json()
    {
        _server.Respond = RecordingServer.Reply(200, "[1,{\"a\":true}]");
        var v = await NewApi().Get("/api/x");
        Assert.Equal(2, v!.AsArray().Count);

        _server.Respond = RecordingServer.Reply(200, "\"text\"");
        Assert.Equal("text", (await NewApi().Get("/api/x"))!.GetValue<string>());

        _server.Respond = RecordingServer.Reply(200, "<html>", "text/html");
        // Accepts whatever exception type the failed parse raises. The line after it rules out
        // ApiException, which the other tests expect for refused requests and lost connections.
        var e = await Assert.ThrowsAnyAsync<Exception>(() => NewApi().Get("/api/x"));
        Assert.IsNotType<ApiException>(e);
    }

    [Fact]
    public async Task Bodies_are_read_as_utf8_text_with_a_byte_order_mark_or_bad_bytes()
    {
        // U+FEFF is not whitespace to a JSON parser, so this reply can be read only if the mark is
        // dropped first.
        _server.Respond = RecordingServer.Reply(200, "\uFEFF{\"ok\":true}");
        Assert.True((await NewApi().Get("/api/x"))!["ok"]!.GetValue<bool>());

        // A broken byte in the message must not hide the code.
        byte[] body = [.. Encoding.UTF8.GetBytes("{\"error\":\"wrong_code\",\"message\":\"No"), 0xFF, .. Encoding.UTF8.GetBytes("\"}")];
        _server.Respond = async ctx => { ctx.Response.StatusCode = 403; await ctx.Response.Body.WriteAsync(body); };
        var e = await Assert.ThrowsAsync<ApiException>(() => NewApi().Get("/api/x"));
        Assert.Equal((403, "wrong_code", "No\uFFFD"), (e.Status, e.Code, e.Message));
    }

    /// <summary>
    /// The status alone is not enough: a 401 with another code, or with no body and so the fallback
    /// code, must leave the event silent.
    /// </summary>
    [Theory]
    [InlineData("{\"error\":\"unauthorized\",\"message\":\"Sign in again.\"}", 1)]
    [InlineData("{\"error\":\"invalid_credentials\",\"message\":\"Wrong.\"}", 0)]
    [InlineData("", 0)]
    public async Task Only_401_unauthorized_raises_the_event_once_before_failing(string body, int raised)
    {
        _server.Respond = RecordingServer.Reply(401, body);
        var api = NewApi("t");
        int count = 0;
        bool failedYet = false;
        // The assertion inside the handler checks the order: the event has to come while the call
        // is still running, before its caller sees the exception.
        api.Unauthorized += () => { count++; Assert.False(failedYet); };
        await Assert.ThrowsAsync<ApiException>(async () =>
        {
            // There is no catch, so the ApiException still reaches ThrowsAsync; the finally only
            // marks the moment the caller learned of the failure.
            try { await api.Get("/api/me"); }
            finally { failedYet = true; }
        });
        Assert.Equal(raised, count);
    }

    [Fact]
    public async Task No_connection_is_offline()
    {
        using var refused = new RefusedPort();
        var api = new Api(refused.Url);
        var e = await Assert.ThrowsAsync<ApiException>(() => api.Get("/api/me"));
        // Status 0 stands for no HTTP reply at all, which keeps this case apart from every real
        // status code.
        Assert.Equal((0, "offline", "Can't reach Troveline. Check this computer's internet connection."), (e.Status, e.Code, e.Message));
        Assert.Null(e.Detail);
        var e2 = await Assert.ThrowsAsync<ApiException>(() => api.GetBytes("/api/x"));
        Assert.Equal("offline", e2.Code);
    }

    [Fact]
    public async Task A_reply_slower_than_the_time_out_is_offline()
    {
        // Lets the held request finish as soon as the assertion has its exception. Otherwise the
        // handler would wait for its 20 seconds or for the request to be aborted. WhenAny itself
        // does not throw when the delay is cancelled.
        var release = new TaskCompletionSource();
        _server.Respond = async ctx =>
        {
            await Task.WhenAny(release.Task, Task.Delay(TimeSpan.FromSeconds(20), ctx.RequestAborted));
        };
        var e = await Assert.ThrowsAsync<ApiException>(() => NewApi().GetBytes("/api/slow", null, 0.3));
        release.SetResult();
        Assert.Equal("offline", e.Code);
    }

    [Fact]
    public async Task GetBytes_returns_the_body_or_raises()
    {
        // The cast wraps after 255, so the 1000 bytes run through all 256 values three times and
        // then reach 231. Many of them are not valid UTF-8, so a body that passed through text
        // decoding would not compare equal.
        var bytes = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();
        _server.Respond = async ctx => await ctx.Response.Body.WriteAsync(bytes);
        Assert.Equal(bytes, await NewApi().GetBytes("/api/items/1/content?s=x"));

        // A byte call still has to read a refusal as JSON, so the caller gets the same status and
        // code as from the other calls.
        _server.Respond = RecordingServer.Reply(404, "{\"error\":\"not_found\",\"message\":\"Gone.\"}");
        var e = await Assert.ThrowsAsync<ApiException>(() => NewApi().GetBytes("/api/items/1/content"));
        Assert.Equal((404, "not_found"), (e.Status, e.Code));
    }

    [Fact]
    public async Task Get_T_maps_records()
    {
        // The used bytes, 5,000,000,000, are above the int limit of 2,147,483,647, so the member
        // must be a long. The "extra" array must not stop the rest from being read.
        _server.Respond = RecordingServer.Reply(200, "{\"id\":\"a1\",\"username\":\"ann\",\"workspaces\":[{\"id\":\"w1\",\"name\":\"Home\",\"role\":\"owner\",\"memberCount\":2,\"usedBytes\":5000000000,\"extra\":[1]}]}");
        var me = await NewApi().Get<MeResponse>("/api/me");
        var w = Assert.Single(me!.workspaces!);
        Assert.Equal(("w1", "owner", 2, 5000000000L), (w.id, w.role, w.memberCount, w.usedBytes));
    }
}
