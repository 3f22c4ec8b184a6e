/*
 * Sends malformed, oversized, wrongly encoded or unauthenticated requests to a running service and
 * checks the status and error code that come back. The tests share one ServiceFixture, which
 * supplies the base address, an anonymous client and signed-in users. Requests go out in three
 * ways, depending on how far from normal they must be: as a method, path and body string through
 * Raw, as prepared content through Send, or as hand-written HTTP text through RawHttp. Fails and
 * Ok then judge the answer.
 */
using System.Net.Http.Headers;
using System.Text;
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests;

/// <summary>Whatever arrives, the answer is the error body with a 4xx, never a 500 or a stack trace.</summary>
public class BadInputTests : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case but hands each one the same
    /// fixture, so whatever a case creates on the service is still there for the next. No test here
    /// may count on an empty service.
    /// </summary>
    private readonly ServiceFixture _f;

    public BadInputTests(ServiceFixture f) => _f = f;

    /// <summary>
    /// The rows separate a body of the wrong shape (bad_request) from a well-formed one without a
    /// usable position (bad_fix): 1e999 is valid JSON grammar but lies beyond the range of a
    /// double. A known path with the wrong method answers 405, yet carries the same bad_request
    /// code as a broken body.
    /// </summary>
    [Theory]
    [InlineData("POST", "/api/workspaces", "{\"name\":", 400, "bad_request")]
    [InlineData("POST", "/api/workspaces", "[1,2]", 400, "bad_request")]
    [InlineData("POST", "/api/workspaces", "\"name\"", 400, "bad_request")]
    [InlineData("POST", "/api/workspaces", "{\"name\":42}", 400, "bad_request")]
    [InlineData("POST", "/api/workspaces/join", "{\"code\":[\"A\"]}", 400, "bad_request")]
    [InlineData("POST", "/api/objects", "{\"lat\":48.1,\"lon\":11.5,\"accuracyM\":5,\"mock\":false,\"workspaceId\":7}", 400, "bad_request")]
    [InlineData("POST", "/api/objects", "{\"lat\":1e999,\"lon\":11.5,\"accuracyM\":5,\"mock\":false}", 400, "bad_fix")]
    [InlineData("POST", "/api/objects", "{}", 400, "bad_fix")]
    [InlineData("POST", "/api/workspaces/x/transfer", "{\"accountId\":null}", 404, "not_found")]
    [InlineData("PATCH", "/api/objects/nope", "{\"visibility\":\"public\"}", 404, "not_found")]
    [InlineData("DELETE", "/api/objects/..%2F..%2Fetc", "", 404, "not_found")]
    [InlineData("GET", "/api/me/objects/%7Bid%7D%20x/log", "", 404, "not_found")]
    [InlineData("GET", "/api/nowhere", "", 404, "not_found")]
    [InlineData("PUT", "/api/me", "{}", 405, "bad_request")]
    public async Task Malformed_requests_get_the_error_body(string method, string path, string body, int status, string error)
    {
        var u = await _f.User();
        (await u.Raw(new HttpMethod(method), path, body)).Fails(status, error);
    }

    /// <summary>
    /// The hex strings wrap raw bytes around the JSON. In the second row FF can't occur in UTF-8,
    /// 22 is the closing quote and 7D the closing brace, so the body is complete JSON apart from
    /// that single byte.
    /// </summary>
    [Theory]
    [InlineData("EFBBBF", "{\"name\":\"Marked\"}", "", 200)] // a byte-order mark first
    [InlineData("", "{\"name\":\"", "FF227D", 400)]         // a byte that is no UTF-8 inside a string
    public async Task Body_bytes_outside_plain_utf8_are_read_or_refused_never_a_failure(string before, string json, string after, int status)
    {
        var u = await _f.User();
        var bytes = Convert.FromHexString(before).Concat(Encoding.UTF8.GetBytes(json)).Concat(Convert.FromHexString(after)).ToArray();
        // A string content would encode its text and could not carry the lone FF, hence the byte
        // array. That class sets no content type of its own, so the next line adds one.
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        var r = await u.Send(HttpMethod.Post, "/api/workspaces", null, null, content);
        if (status == 200) Assert.Equal("Marked", r.Ok()["name"].GetString());
        else r.Fails(400, "bad_request");
    }

    [Fact]
    public async Task Huge_json_bodies_are_refused_without_reading_them_all()
    {
        var u = await _f.User();
        // Serialised, this makes a body of about 200 KB. The expected 413 shows that size is
        // judged before the name: a complaint about the name's length would be a 400.
        var name = new string('x', 200_000);
        (await u.Post("/api/workspaces", new { name })).Fails(413, "too_large");
    }

    [Fact]
    public async Task A_body_in_another_content_type_is_still_read_as_json_or_refused()
    {
        var u = await _f.User();
        var content = new StringContent("{\"name\":\"Plain\"}", Encoding.UTF8, "text/plain");
        (await u.Send(HttpMethod.Post, "/api/workspaces", null, null, content)).Ok();
        // The text is not JSON whatever its label, while the text/plain body above is JSON and
        // gets accepted. What decides between the two is the content, not the header.
        var form = new StringContent("name=Plain", Encoding.UTF8);
        form.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        (await u.Send(HttpMethod.Post, "/api/workspaces", null, null, form)).Fails(400, "bad_request");
    }

    [Fact]
    public async Task Names_with_path_characters_are_data_not_paths()
    {
        var u = await _f.User();
        var ws = (await u.Post("/api/workspaces", new { name = "../../etc/passwd?x=1#y" })).Ok();
        Assert.Equal("../../etc/passwd?x=1#y", ws["name"].GetString());
        // Twenty characters from 0-9 and a-z leave no room for a dot, slash or question mark, so
        // nothing of the name's path syntax has reached the id.
        Assert.Matches("^[0-9a-z]{20}$", ws["id"].GetString()!);
    }

    /// <summary>
    /// An empty object posted to /api/objects by a signed-in user yields 400 bad_fix, as the first
    /// theory shows. Getting 401 for the same body proves that the sign-in check comes first.
    /// </summary>
    [Fact]
    public async Task Unauthenticated_calls_are_refused_before_reading_input()
    {
        foreach (var path in new[] { "/api/workspaces", "/api/me/objects", "/api/nearby?lat=1&lon=1&acc=5&mock=false" })
            (await _f.Anonymous.Get(path)).Fails(401, "unauthorized");
        (await _f.Anonymous.Post("/api/objects", new { })).Fails(401, "unauthorized");
        (await _f.Anonymous.Post("/api/lockers/x/open", new { })).Fails(401, "unauthorized");
    }

    /// <summary>
    /// The doubled backslash sends the six ASCII characters of a JSON escape, so the bytes are
    /// valid UTF-8 and the grammar holds; the lone surrogate shows up when the escape is decoded.
    /// The rows with a key and a nested value make sure the check covers the whole document. The
    /// first argument just labels the case.
    /// </summary>
    [Theory]
    [InlineData("surrogate in sign-in", "POST", "/api/auth/login", "{\"username\":\"\\ud800\",\"password\":\"x\"}")]
    [InlineData("surrogate in a name", "POST", "/api/workspaces", "{\"name\":\"a\\udc00b\"}")]
    [InlineData("surrogate in a key", "POST", "/api/workspaces", "{\"\\ud800\":1,\"name\":\"x\"}")]
    [InlineData("surrogate deep inside", "POST", "/api/workspaces", "{\"name\":\"x\",\"more\":[{\"a\":\"\\udfff\"}]}")]
    public async Task Text_that_is_no_unicode_is_bad_input(string _, string method, string path, string body)
    {
        var u = await _f.User();
        (await u.Raw(new HttpMethod(method), path, body)).Fails(400, "bad_request");
    }

    // Kestrel refuses a bad request line (a NUL in the path) before any middleware runs, so that one keeps
    // Kestrel's bare 400; everything it hands on gets the error body.
    [Theory]
    [InlineData("chunk size overflow", "POST /api/workspaces HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: chunked\r\nContent-Type: application/json\r\n{auth}Connection: close\r\n\r\nFFFFFFFFFFFFFFFFFF\r\n{{}}\r\n0\r\n\r\n", true)]
    [InlineData("chunk size not hex", "POST /api/workspaces HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: chunked\r\nContent-Type: application/json\r\n{auth}Connection: close\r\n\r\nzz\r\n{{}}\r\n0\r\n\r\n", true)]
    [InlineData("upload with a chunk size overflow", "POST /api/objects/x/items HTTP/1.1\r\nHost: x\r\nTransfer-Encoding: chunked\r\nContent-Type: multipart/form-data; boundary=b\r\n{auth}Connection: close\r\n\r\nFFFFFFFFFFFFFFFFFF\r\n--b\r\n0\r\n\r\n", true)]
    [InlineData("nul in the path", "GET /api/objects/a%00b HTTP/1.1\r\nHost: x\r\n{auth}Connection: close\r\n\r\n", false)]
    public async Task Rejections_below_the_handlers_are_4xx_with_the_error_body_where_middleware_sees_them(string _, string request, bool body)
    {
        var u = await _f.User();
        // The replacement brings its own line break, which is why {auth} stands directly before
        // the next header in the templates. A real token matters: without it a 401 would also
        // count as a 4xx, and the broken framing would go untested. Eighteen F digits make a
        // 72-bit chunk size, more than a 64-bit number holds.
        var (code, head, text) = await RawHttp.SendAsync(_f.Service.BaseAddress, request.Replace("{auth}", $"Authorization: Bearer {u.Token}\r\n"));
        Assert.True(code is >= 400 and < 500, head + "\n" + text);
        if (body) Assert.Contains("\"error\":\"", text);
    }
}
