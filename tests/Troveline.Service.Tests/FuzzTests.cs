/*
 * Sends 3000 generated requests to a running service and fails if one is answered with a 5xx. The
 * value tables feed the Body, Query and Multipart generators, and the route list is read from the
 * service's own endpoint table, so a newly mapped endpoint is covered without a change here. The
 * requests are built one after another from a single seeded generator and only then sent in
 * parallel. Two closing assertions keep the run meaningful: no server error, and a spread of
 * status codes showing that handlers were reached.
 */
using System.Net.Http.Headers;
using System.Text;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests;

/// <summary>Thousands of generated requests over every endpoint the service maps: whatever arrives, no 5xx.</summary>
public class FuzzTests : IClassFixture<ServiceFixture>
{
    private readonly ServiceFixture _f;

    public FuzzTests(ServiceFixture f) => _f = f;

    /// <summary>
    /// Raw JSON fragments, pasted in without quoting. Some are not valid JSON (NaN, Infinity), some
    /// overflow a double (1e999), and some are valid but of another type, such as true, [] or the
    /// quoted "48.1".
    /// </summary>
    private static readonly string[] Numbers =
        ["0", "-0", "1e999", "-1e999", "NaN", "\"NaN\"", "Infinity", "1.7976931348623157e308", "4.9e-324", "-91", "181",
         "123456789012345678901234567890", "0.1e-99999", "true", "null", "\"48.1\"", "[]", "{}"];

    private static readonly string[] Strings =
        ["\"\"", "\"\\ud800\"", "\"\\udfff\\ud800\"", "\"a\\u0000b\"", "\"../../etc/passwd\"", "\"%00\"", "\"\\u001b[2J\"",
         "\"" + new string('x', 70_000) + "\"", "\"' OR 1=1 --\"", "\"<script>x()</script>\"", "\"\\r\\nSet-Cookie: a=b\"", "1", "null"];

    private static readonly string[] Keys =
        ["lat", "lon", "accuracyM", "mock", "code", "name", "username", "password", "workspaceId", "type", "visibility",
         "locationMode", "appearance", "locker", "billboard", "accountId", "othersCanAdd", "submissionsOpen", "renderMode",
         "reason", "note", "heightM", "gpsAltM", "placement", "precise", "text", "format"];

    /// <summary>
    /// Already percent-encoded, because they are spliced into the path as they stand. %ED%A0%80 and
    /// %ff are not valid UTF-8 once decoded.
    /// </summary>
    private static readonly string[] Segments =
        ["x", "%00", "..%2F..", "%2e%2e", "a%0d%0ab", new string('z', 3000), "%F0%9F%98%80", "%ED%A0%80", "%ff", "'", "1%20OR%201"];

    /// <summary>
    /// Cases 0 and 1 are unclosed JSON, 2 and 3 hold a single property, and the remaining four of
    /// the eight draws give objects of one to seven properties, in which a key may occur twice.
    /// </summary>
    private static string Body(Random rng) => rng.Next(8) switch
    {
        0 => "{",
        1 => "[" + string.Join(",", Enumerable.Repeat("[", 100)) ,
        2 => "{\"" + Keys[rng.Next(Keys.Length)] + "\":" + Numbers[rng.Next(Numbers.Length)] + "}",
        3 => "{\"" + Keys[rng.Next(Keys.Length)] + "\":" + Strings[rng.Next(Strings.Length)] + "}",
        _ => "{" + string.Join(",", Enumerable.Range(0, rng.Next(1, 8)).Select(_ =>
            "\"" + Keys[rng.Next(Keys.Length)] + "\":" + (rng.Next(2) == 0 ? Numbers[rng.Next(Numbers.Length)] : Strings[rng.Next(Strings.Length)]))) + "}",
    };

    /// <summary>
    /// Each parameter is kept with a chance of two in three, so missing ones are exercised too.
    /// </summary>
    private static string Query(Random rng) => string.Join("&", new[] { "lat", "lon", "acc", "mock", "s", "t", "limit", "before" }
        .Where(_ => rng.Next(3) > 0)
        .Select(k => k + "=" + Uri.EscapeDataString(rng.Next(2) == 0 ? Numbers[rng.Next(Numbers.Length)] : Short(Strings[rng.Next(Strings.Length)]))));

    /// <summary>
    /// Cuts before escaping, so no percent triplet is split, and keeps the 70,000-character string
    /// from swelling the URL.
    /// </summary>
    private static string Short(string s) => s.Length > 40 ? s[..40] : s;

    private static HttpContent Multipart(Random rng)
    {
        var form = new MultipartFormDataContent("----troveline" + rng.Next());
        foreach (var k in Keys.OrderBy(_ => rng.Next()).Take(rng.Next(0, 6)))
            form.Add(new StringContent(rng.Next(2) == 0 ? Numbers[rng.Next(Numbers.Length)] : "\ud800x"), k);
        if (rng.Next(2) == 0)
        {
            var bytes = new byte[rng.Next(0, 600)];
            rng.NextBytes(bytes);
            // Half of the parts longer than eight bytes start with the PNG signature followed by
            // noise, so they get past a check of the leading bytes.
            if (bytes.Length > 8 && rng.Next(2) == 0) new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
            var part = new ByteArrayContent(bytes);
            part.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            if (rng.Next(3) == 0)
            {
                // A file name that decodes to a lone surrogate.
                part.Headers.TryAddWithoutValidation("Content-Disposition", "form-data; name=\"file\"; filename*=UTF-8''%ED%A0%80");
                // Added without a name, the part keeps the Content-Disposition set just above.
                form.Add(part);
            }
            else form.Add(part, "file", rng.Next(2) == 0 ? "../../x.png" : "a.png");
        }
        return form;
    }

    [Fact]
    public async Task Generated_requests_to_every_endpoint_never_answer_a_server_error()
    {
        var owner = await _f.User();
        var ws = await World.Workspace(owner);
        var thing = await World.Place(owner, ws, ServiceFixture.Lat, ServiceFixture.Lon);
        // Three real ids among fourteen candidates, so some requests reach existing objects and
        // others must fail on lookup or decoding.
        var ids = new[] { ws, thing, owner.AccountId! }.Concat(Segments).ToArray();
        // An endpoint that declares no HTTP method is tried as GET.
        var routes = _f.Service.Services.GetRequiredService<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>()
            .SelectMany(e => (e.Metadata.GetMetadata<Microsoft.AspNetCore.Routing.HttpMethodMetadata>()?.HttpMethods ?? ["GET"])
                .Select(m => (Method: m, Pattern: e.RoutePattern.RawText!)))
            .ToList();
        // Guards against a hollow pass: with few or no routes the loop would prove little.
        Assert.True(routes.Count > 30, "the endpoints were not found");

        // The fixed seed repeats the same choices on each run. ToList below finishes the
        // generation on one thread, since Random is not thread-safe.
        var rng = new Random(20261224);
        var requests = Enumerable.Range(0, 3000).Select(i =>
        {
            // Taking routes in turn gives them equal shares: 40 routes would get 75 requests each.
            var (method, pattern) = routes[i % routes.Count];
            var path = System.Text.RegularExpressions.Regex.Replace(pattern, "\\{[^}]+\\}", _ => ids[rng.Next(ids.Length)]);
            var req = new HttpRequestMessage(new HttpMethod(rng.Next(20) == 0 ? "PATCH" : method), path + "?" + Query(rng));
            // One request in ten goes without a token and a tenth of the rest carry a non-ASCII
            // one, which leaves about 81% authenticated as the owner.
            if (rng.Next(10) > 0) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", rng.Next(10) == 0 ? "\u00e9" : owner.Token);
            if (rng.Next(6) == 0) req.Headers.TryAddWithoutValidation("X-Locker-Session", Strings[rng.Next(Strings.Length)]);
            if (method != "GET" && method != "HEAD")
                req.Content = rng.Next(4) == 0 ? Multipart(rng) : new StringContent(Body(rng), Encoding.UTF8, rng.Next(5) == 0 ? "text/plain" : "application/json");
            return req;
        }).ToList();

        // Header values outside ASCII go out as UTF-8, as a hostile client would send them.
        using var http = new HttpClient(new SocketsHttpHandler { RequestHeaderEncodingSelector = (_, _) => Encoding.UTF8 })
            { BaseAddress = _f.Service.BaseAddress };
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Counts replies per status code. The last assertion looks at the different codes seen: at
        // least one 2xx and five distinct 4xx.
        var statuses = new System.Collections.Concurrent.ConcurrentDictionary<int, int>();
        await Parallel.ForEachAsync(requests, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (req, ct) =>
        {
            var line = $"{req.Method} {req.RequestUri}";
            using var r = await http.SendAsync(req, ct);
            statuses.AddOrUpdate((int)r.StatusCode, 1, (_, n) => n + 1);
            if ((int)r.StatusCode >= 500) failures.Add($"{(int)r.StatusCode} {line[..Math.Min(200, line.Length)]}: {await r.Content.ReadAsStringAsync(ct)}");
            req.Dispose();
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Take(20)));
        // The requests got past authentication into the handlers, not only refused at the door.
        Assert.True(statuses.Keys.Count(s => s is >= 200 and < 300) > 0 && statuses.Keys.Count(s => s is >= 400 and < 500) >= 5,
            string.Join(", ", statuses.OrderBy(p => p.Key).Select(p => $"{p.Key}: {p.Value}")));
    }
}
