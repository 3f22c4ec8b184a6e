/*
 * Checks the multipart request that Upload sends, its progress reports and its failures. Expected
 * rebuilds the whole body by hand from Fields, the file's bytes and the boundary that BoundaryOf
 * takes from the received header, and the tests compare it byte for byte with what the server
 * recorded. Replies are set through Respond; the connection failures use a refused port and a
 * listener that never reads.
 */
using System.Text;
using System.Text.RegularExpressions;
using Troveline.Client.Net;

namespace Troveline.Client.Tests.Net;

public sealed class UploadTests : IAsyncLifetime
{
    private RecordingServer _server = null!;
    private readonly string _cache = Directory.CreateTempSubdirectory("tl-upload-cache-").FullName;
    private readonly string _files = Directory.CreateTempSubdirectory("tl-upload-src-").FullName;

    public async Task InitializeAsync() => _server = await RecordingServer.StartAsync();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_cache, true);
        Directory.Delete(_files, true);
    }

    private Api NewApi() => new(_server.BaseAddress) { Token = "tok" };

    /// <summary>
    /// Expected writes these in the dictionary's order, so Upload has to send them in that order
    /// too. The name holds two letters that take two bytes each in UTF-8, so a length counted in
    /// characters would come out two short.
    /// </summary>
    private static readonly Dictionary<string, string> Fields = new()
    {
        ["lat"] = "51.5", ["lon"] = "-0.12", ["accuracyM"] = "5", ["mock"] = "false", ["name"] = "Ünïcode note",
    };

    /// <summary>
    /// The random name on disk keeps the path apart from the file name given to Upload, so a name
    /// taken from the path would show up in the body.
    /// </summary>
    private string SourceFile(byte[] content)
    {
        var path = Path.Combine(_files, Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, content);
        return path;
    }

    /// <summary>
    /// The boundary is new for each upload, so it is read from the request. The pattern is anchored
    /// at both ends and fails on any other prefix, length or extra parameter.
    /// </summary>
    private static string BoundaryOf(RecordingServer.Request r)
    {
        var m = Regex.Match(r.Headers["Content-Type"], "^multipart/form-data; boundary=(----troveline[0-9a-f]{32})$");
        Assert.True(m.Success, r.Headers["Content-Type"]);
        return m.Groups[1].Value;
    }

    /// <summary>
    /// Each part opens with two dashes before the boundary and the last line has two more after it.
    /// A null file leaves out the whole file part, so the closing line follows the last field
    /// directly.
    /// </summary>
    private static byte[] Expected(string boundary, byte[]? file, string fileNameParam)
    {
        var ms = new MemoryStream();
        void T(string s) => ms.Write(Encoding.UTF8.GetBytes(s));
        foreach (var (k, v) in Fields) T($"--{boundary}\r\nContent-Disposition: form-data; name=\"{k}\"\r\n\r\n{v}\r\n");
        if (file != null)
        {
            T($"--{boundary}\r\nContent-Disposition: form-data; name=\"file\"; filename=\"{fileNameParam}\"\r\nContent-Type: application/octet-stream\r\n\r\n");
            ms.Write(file);
            T("\r\n");
        }
        T($"--{boundary}--\r\n");
        return ms.ToArray();
    }

    /// <summary>
    /// Quotes and line breaks are dropped from the name, because either would end the quoted value
    /// early. In the last row the text after the break stays inside the file name and does not
    /// become a header line of its own. A null name becomes "file".
    /// </summary>
    [Theory]
    [InlineData("photo.jpg", "photo.jpg")]
    [InlineData("my \"best\" shot.jpg", "my best shot.jpg")]
    [InlineData(null, "file")]
    [InlineData("two\r\nX-Injected: 1.jpg", "twoX-Injected: 1.jpg")]
    public async Task Body_is_byte_exact_on_the_receiving_side(string? fileName, string expectedParam)
    {
        // Since 7 and 256 share no factor, every run of 256 bytes holds each value once, including
        // CR, LF and bytes that are not valid text.
        var content = Enumerable.Range(0, 70000).Select(i => (byte)(i * 7)).ToArray();
        _server.Respond = RecordingServer.Reply(200, "{\"status\":\"published\"}");
        var reply = await NewApi().Upload("/api/objects/o1/items", Fields, SourceFile(content), fileName);

        Assert.Equal("published", reply!["status"]!.GetValue<string>());
        var r = _server.Last;
        Assert.Equal(("POST", "/api/objects/o1/items", "Bearer tok"), (r.Method, r.PathAndQuery, r.Headers["Authorization"]));
        Assert.Equal(Expected(BoundaryOf(r), content, expectedParam), r.Body);
        Assert.Equal(r.Body.Length.ToString(), r.Headers["Content-Length"]);
    }

    [Fact]
    public async Task Without_a_file_only_fields_and_the_closing_line()
    {
        // With no source path the file name given here must have no effect on the body.
        await NewApi().Upload("/api/objects/o1/items", Fields, null, "ignored.txt",
            headers: new Dictionary<string, string> { ["X-Locker-Session"] = "ls" });
        var r = _server.Last;
        Assert.Equal(Expected(BoundaryOf(r), null, ""), r.Body);
        Assert.Equal("ls", r.Headers["X-Locker-Session"]);
    }

    [Fact]
    public async Task Two_uploads_at_once_use_different_boundaries_and_leave_no_temporary_files()
    {
        // Holds both replies until the second request has arrived, so the two uploads really
        // overlap.
        var gate = new TaskCompletionSource();
        int arrived = 0;
        _server.Respond = async _ =>
        {
            // The handlers can run on different threads, so the count is atomic. Only the one that
            // reaches 2 opens the gate, as a second SetResult would throw.
            if (Interlocked.Increment(ref arrived) == 2) gate.SetResult();
            await gate.Task;
        };
        var api = NewApi();
        var a = api.Upload("/api/a", Fields, SourceFile([1, 2, 3]), "a");
        var b = api.Upload("/api/b", Fields, SourceFile([4, 5]), "b");
        await Task.WhenAll(a, b);
        var boundaries = _server.Received.Select(BoundaryOf).ToList();
        Assert.Equal(2, boundaries.Distinct().Count());
        Assert.Empty(Directory.GetFiles(_cache));
    }

    [Fact]
    public async Task Progress_ends_with_one_even_when_the_server_refuses()
    {
        _server.Respond = RecordingServer.Reply(413, "{\"error\":\"quota_exceeded\",\"message\":\"Full.\"}");
        var values = new List<float>();
        var e = await Assert.ThrowsAsync<ApiException>(() =>
            NewApi().Upload("/api/x", Fields, SourceFile(new byte[300_000]), "big.bin", values.Add));
        Assert.Equal("quota_exceeded", e.Code);
        // The last report is 1 although the upload was refused, so a caller can take 1 as the end
        // of sending but not as success.
        Assert.Equal(1f, values[^1]);
        Assert.All(values, v => Assert.InRange(v, 0f, 1f));
        Assert.Empty(Directory.GetFiles(_cache));
    }

    [Fact]
    public async Task Failures_leave_no_temporary_file()
    {
        // No connection.
        using var refused = new RefusedPort();
        var offline = new Api(refused.Url);
        var e = await Assert.ThrowsAsync<ApiException>(() => offline.Upload("/api/x", Fields, SourceFile([1]), "f"));
        Assert.Equal("offline", e.Code);
        Assert.Empty(Directory.GetFiles(_cache));

        // Missing source file: the file-system error reaches the caller.
        await Assert.ThrowsAsync<FileNotFoundException>(() => NewApi().Upload("/api/x", Fields, Path.Combine(_files, "missing"), "f"));
        Assert.Empty(Directory.GetFiles(_cache));
        // The first upload went to the refused port and the second failed on its source file, so
        // the server must have seen no request.
        Assert.Empty(_server.Received);
    }

    [Fact]
    public async Task An_upload_that_moves_nothing_fails_as_a_lost_connection()
    {
        // A peer that takes the connection and never reads: once the socket buffers are full, no byte moves.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var accepted = listener.AcceptSocketAsync();
        // Half a second without movement is enough to fail here, which keeps the test short.
        var api = new Api("http://127.0.0.1:" + ((System.Net.IPEndPoint)listener.LocalEndpoint).Port) { StallSeconds = 0.5 };
        var values = new List<float>();
        var e = await Assert.ThrowsAsync<ApiException>(() =>
            api.Upload("/api/x", Fields, SourceFile(new byte[64 << 20]), "big.bin", values.Add));
        Assert.Equal(("offline", Api.OfflineMessage), (e.Code, e.Message));
        // The last value but one was reported before the failure and stays below 1, since the body
        // never went out in full; the closing 1 follows it. The test therefore needs at least two
        // reports.
        Assert.InRange(values[^2], 0f, 0.99f);
        Assert.Equal(1f, values[^1]);
        (await accepted).Dispose();
    }
}
