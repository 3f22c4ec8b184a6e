/*
 * Acts as one account, or none, against a running service. The verb helpers and Raw all end in
 * Send, which builds the request, reads the whole reply and returns a Reply whatever the status,
 * so a test judges success itself through Ok or Fails. Nothing changes after construction, and
 * many instances can share one client because the token goes on each request. Callers pass
 * relative paths, so the client needs a BaseAddress.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Troveline.Service.Tests.Support;

/// <summary>Talks to the service over real HTTP the way the app does: compact JSON, bearer token, fix encodings.</summary>
public sealed class Api
{
    private readonly HttpClient _http;

    public Api(HttpClient http, string? token = null, string? accountId = null, string? username = null)
    {
        _http = http;
        Token = token;
        AccountId = accountId;
        Username = username;
    }

    public string? Token { get; }
    public string? AccountId { get; }
    public string? Username { get; }

    public Task<Reply> Get(string path, IDictionary<string, string>? headers = null) => Send(HttpMethod.Get, path, null, headers);
    /// <summary>
    /// Without a body this sends {} as JSON, whereas Patch with null sends no content at all.
    /// </summary>
    public Task<Reply> Post(string path, object? body = null) => Send(HttpMethod.Post, path, body ?? new { });
    public Task<Reply> Patch(string path, object? body) => Send(HttpMethod.Patch, path, body);
    public Task<Reply> Delete(string path) => Send(HttpMethod.Delete, path, null);

    /// <summary>Sends raw text as the body with a JSON content type (for malformed-input tests).</summary>
    public Task<Reply> Raw(HttpMethod method, string path, string body) =>
        Send(method, path, null, null, new StringContent(body, Encoding.UTF8, "application/json"));

    public async Task<Reply> Send(HttpMethod method, string path, object? body, IDictionary<string, string>? headers = null, HttpContent? content = null)
    {
        using var req = new HttpRequestMessage(method, path);
        if (!string.IsNullOrEmpty(Token)) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        if (headers is not null) foreach (var (k, v) in headers) req.Headers.TryAddWithoutValidation(k, v);
        // Ready-made content wins over body, which lets Raw send text that the serializer could
        // never produce.
        if (content is not null) req.Content = content;
        else if (body is not null) req.Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        using var res = await _http.SendAsync(req);
        var text = await res.Content.ReadAsStringAsync();
        // Clone detaches the element from its JsonDocument. Non-empty text that is not JSON throws
        // here, before any Reply exists.
        var json = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
        return new Reply(res.StatusCode, json, text);
    }

    /// <summary>The fix as a query string ("acc" for the accuracy), numbers in invariant round-trip form.</summary>
    public static string FixQuery(double lat, double lon, double acc = 5, bool mock = false) =>
        $"lat={Num(lat)}&lon={Num(lon)}&acc={Num(acc)}&mock={(mock ? "true" : "false")}";

    /// <summary>
    /// The invariant culture keeps the decimal point, so 48.137154 never becomes 48,137154 in a
    /// query.
    /// </summary>
    public static string Num(double v) => v.ToString("R", CultureInfo.InvariantCulture);
}
