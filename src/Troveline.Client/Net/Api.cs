using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Troveline.Client.Net;

/// <summary>The app's only way to the service. Each call builds, sends and disposes its own request; a reply
/// becomes a parsed JSON value, or an <see cref="ApiException"/>. Awaiting code resumes on the context it
/// awaited from (the frame thread in the app); <see cref="Unauthorized"/> is raised there too.</summary>
public sealed class Api
{
    public const string OfflineMessage = "Can't reach Troveline. Check this computer's internet connection.";
    public const double RequestTimeoutSeconds = 30;
    public const double DownloadTimeoutSeconds = 60;
    /// <summary>An upload that moves no byte for this long has lost its connection.</summary>
    public const double UploadStallSeconds = 60;

    private static readonly HttpClient SharedClient = CreateClient(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AllowAutoRedirect = false,
    });

    private readonly HttpClient _http;
    private readonly string? _baseAddress;

    /// <param name="baseAddress">Service base address; null follows <see cref="Config.ApiBase"/>.</param>
    /// <param name="handler">HTTP stack to use instead of the shared one (owned by the caller).</param>
    public Api(string? baseAddress = null, HttpMessageHandler? handler = null)
    {
        _baseAddress = baseAddress?.TrimEnd('/');
        _http = handler == null ? SharedClient : CreateClient(handler, disposeHandler: false);
    }

    /// <summary>Seconds without a byte sent before an upload counts as a lost connection (tests shorten it).</summary>
    internal double StallSeconds { get; init; } = UploadStallSeconds;

    /// <summary>Bearer token sent with every request when not empty. Set by the app only.</summary>
    public string? Token { get; set; }

    /// <summary>Raised for a 401 reply whose error code is "unauthorized", before the call fails.</summary>
    public event Action? Unauthorized;

    /// <summary><see cref="Config.ApiBase"/> + path: no other joining or escaping.</summary>
    public static string Url(string path) => Config.ApiBase + path;

    /// <summary>The full address this client sends a path to.</summary>
    public string Address(string path) => (_baseAddress ?? Config.ApiBase) + path;

    public Task<JsonNode?> Get(string path) => Send("GET", path, null, null);

    public async Task<T?> Get<T>(string path) => ApiJson.To<T>(await Get(path));

    /// <summary>A null body is sent as "{}".</summary>
    public Task<JsonNode?> Post(string path, JsonObject? body) => Send("POST", path, body ?? new JsonObject(), null);

    /// <summary>A null body sends no body.</summary>
    public Task<JsonNode?> Patch(string path, JsonObject? body) => Send("PATCH", path, body, null);

    public Task<JsonNode?> Delete(string path) => Send("DELETE", path, null, null);

    public async Task<JsonNode?> Send(string method, string path, JsonObject? body, IReadOnlyDictionary<string, string>? headers)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), Address(path));
        if (body != null)
        {
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body.ToJsonString()));
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        Prepare(request, headers);
        // On the pool from the first byte, as uploads are: the first request of a run alone spent some 15 ms
        // setting up the HTTP stack on the caller's (frame) thread, and an open connection starts sending there.
        var reply = await Task.Run(() => Transfer(request, RequestTimeoutSeconds));
        return Handle(reply, parse: true);
    }

    /// <summary>GET of the raw reply body. <paramref name="timeout"/> in seconds for the whole request.</summary>
    public async Task<byte[]> GetBytes(string path, IReadOnlyDictionary<string, string>? headers = null, double timeout = DownloadTimeoutSeconds)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Address(path));
        Prepare(request, headers);
        var reply = await Task.Run(() => Transfer(request, timeout));
        Handle(reply, parse: false);
        return reply.Body;
    }

    /// <summary>POST of a multipart form: the fields in order and, when <paramref name="filePath"/> is given, that
    /// file as the part "file", streamed from the file itself on the network's threads (no copy, nothing read on
    /// the caller's thread but the file's length). <paramref name="progress"/> gets 0..1 every 200 ms and 1 when
    /// the transfer ends, before the reply is handled. No overall time-out, but an upload that moves no byte for
    /// <see cref="UploadStallSeconds"/> fails as a lost connection.</summary>
    /// <exception cref="FileNotFoundException">The file is missing; nothing was sent.</exception>
    public async Task<JsonNode?> Upload(string path, IReadOnlyDictionary<string, string> fields, string? filePath, string? fileName = null,
        Action<float>? progress = null, IReadOnlyDictionary<string, string>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var boundary = "----troveline" + Guid.NewGuid().ToString("N");
        Reply reply;
        using (var content = new MultipartBody(boundary, fields, filePath, fileName))
        using (var request = new HttpRequestMessage(HttpMethod.Post, Address(path)))
        using (var stalled = new CancellationTokenSource())
        {
            var type = new MediaTypeHeaderValue("multipart/form-data");
            type.Parameters.Add(new NameValueHeaderValue("boundary", boundary));
            content.Headers.ContentType = type;
            request.Content = content;
            Prepare(request, headers);
            // On the pool from the first byte: a connection that is already open could otherwise start sending
            // on the caller's (frame) thread.
            var sending = Task.Run(() => Transfer(request, 0, stalled.Token));
            long lastSent = -1;
            var still = System.Diagnostics.Stopwatch.StartNew();
            while (!sending.IsCompleted)
            {
                progress?.Invoke(content.Progress);
                await Task.WhenAny(sending, Task.Delay(200));
                long sent = content.Sent;
                if (sent != lastSent)
                {
                    lastSent = sent;
                    still.Restart();
                }
                else if (still.Elapsed.TotalSeconds >= StallSeconds) stalled.Cancel();
            }
            reply = await sending;
            progress?.Invoke(1f);
        }
        return Handle(reply, parse: true);
    }

    /// <summary>Converts a received JSON value to a record with the one record mapping.</summary>
    public static T? Convert<T>(JsonNode? value) => ApiJson.To<T>(value);

    private void Prepare(HttpRequestMessage request, IReadOnlyDictionary<string, string>? headers)
    {
        if (!string.IsNullOrEmpty(Token)) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + Token);
        if (headers == null) return;
        foreach (var (name, value) in headers)
        {
            request.Headers.Remove(name);
            if (request.Headers.TryAddWithoutValidation(name, value)) continue;
            if (request.Content == null)
                throw new ArgumentException($"The header \"{name}\" describes a body, but this request has none.", nameof(headers));
            request.Content.Headers.Remove(name);
            request.Content.Headers.TryAddWithoutValidation(name, value);
        }
    }

    /// <summary>Sends and reads the whole reply; never fails: no reply (no connection, reset, time-out) is
    /// <see cref="Reply.None"/>. <paramref name="timeoutSeconds"/> 0 means none.</summary>
    private async Task<Reply> Transfer(HttpRequestMessage request, double timeoutSeconds, CancellationToken cancel = default)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        if (timeoutSeconds > 0) cts.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        try
        {
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            return new Reply(true, (int)response.StatusCode, body, RetryAfter(response.Headers.RetryAfter));
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            return Reply.None;
        }
    }

    private JsonNode? Handle(Reply reply, bool parse)
    {
        if (!reply.Arrived) throw new ApiException(0, "offline", OfflineMessage, null);
        var status = reply.Status;
        if (status is >= 200 and <= 299)
        {
            if (!parse) return null;
            var text = BodyText(reply.Body);
            return text.Length == 0 ? null : JsonNode.Parse(text);
        }

        var code = "error";
        var message = "Something went wrong (" + status + ").";
        JsonNode? detail = null;
        if (TryParseObject(reply.Body) is { } obj)
        {
            if (obj["error"] is { } e) code = AsText(e);
            if (obj["message"] is { } m) message = AsText(m);
            detail = obj["detail"]?.DeepClone();
        }
        if (status == 401 && code == "unauthorized") Unauthorized?.Invoke();
        throw new ApiException(status, code, message, detail, reply.RetryAfter);
    }

    // Seconds from now: the header holds either a delay or a date.
    private static double? RetryAfter(RetryConditionHeaderValue? h)
    {
        if (h?.Delta is { } delta) return delta.TotalSeconds;
        if (h?.Date is { } date) return Math.Max(0, (date - DateTimeOffset.UtcNow).TotalSeconds);
        return null;
    }

    private static JsonObject? TryParseObject(byte[] body)
    {
        var text = BodyText(body);
        if (text.Length == 0) return null;
        try { return JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { return null; }
    }

    // The body as text: invalid UTF-8 becomes U+FFFD (instead of failing later, when a member is read) and a
    // byte-order mark is dropped (the JSON reader refuses one).
    private static string BodyText(byte[] body)
    {
        var text = Encoding.UTF8.GetString(body);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    private static string AsText(JsonNode n) =>
        n is JsonValue v && v.TryGetValue<string>(out var s) ? s : n.ToJsonString();

    private static HttpClient CreateClient(HttpMessageHandler handler, bool disposeHandler = true) =>
        new(handler, disposeHandler) { Timeout = Timeout.InfiniteTimeSpan };
}
