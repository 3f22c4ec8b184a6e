using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Troveline.Platform.Device;

namespace Troveline.Client.Net;

/// <summary>Map tiles from an XYZ source ("https://host/{z}/{x}/{y}.png"), kept on disk under the cache folder for as
/// long as the source allows (Cache-Control max-age, else Expires, else a week). An expired tile is asked for again
/// (conditionally, with its ETag); when the source cannot be reached the tile on disk is used all the same, and
/// without one there is none. At most two downloads run at a time, as the public tile service asks.</summary>
public sealed class TileCache
{
    private static readonly TimeSpan DefaultLife = TimeSpan.FromDays(7);
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    private readonly HttpMessageInvoker _http;
    private readonly string _folder;
    private readonly Func<DateTime> _utcNow;
    private readonly string _userAgent;
    private readonly SemaphoreSlim _downloads = new(2, 2);

    /// <param name="template">The source, with {z}, {x} and {y}; http or https.</param>
    public TileCache(string template, string cacheDir, HttpMessageInvoker http, string userAgent, Func<DateTime> utcNow)
    {
        Template = Check(template);
        _http = http ?? throw new ArgumentNullException(nameof(http));
        _userAgent = userAgent;
        _utcNow = utcNow ?? throw new ArgumentNullException(nameof(utcNow));
        // One folder per source: switching sources never mixes their tiles.
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Template)))[..16].ToLowerInvariant();
        _folder = Path.Combine(cacheDir, "tiles", hash);
    }

    public string Template { get; }

    /// <summary>A tile source as typed by a person: absolute http(s) with {z}, {x} and {y}; the reason when it is not.</summary>
    public static string? Problem(string template)
    {
        if (string.IsNullOrWhiteSpace(template)) return "a tile source is an address like https://tile.example.org/{z}/{x}/{y}.png";
        foreach (var part in new[] { "{z}", "{x}", "{y}" })
            if (!template.Contains(part, StringComparison.Ordinal)) return $"a tile source needs {part} in its address: {template}";
        var probe = template.Replace("{z}", "0").Replace("{x}", "0").Replace("{y}", "0");
        if (!Uri.TryCreate(probe, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            return "a tile source must be an http or https address: " + template;
        return null;
    }

    private static string Check(string template) => Problem(template) is { } p ? throw new ArgumentException(p, nameof(template)) : template;

    /// <summary>The tile's bytes (fresh, revalidated, or stale when offline), or null when there is none to be had.</summary>
    public async Task<byte[]?> Get(int z, int x, int y)
    {
        var file = Path.Combine(_folder, z.ToString(CultureInfo.InvariantCulture), x.ToString(CultureInfo.InvariantCulture),
            y.ToString(CultureInfo.InvariantCulture) + ".png");
        var meta = file + ".meta";
        byte[]? cached = File.Exists(file) ? await File.ReadAllBytesAsync(file).ConfigureAwait(false) : null;
        var (expires, etag) = cached != null ? ReadMeta(meta) : (DateTime.MinValue, null);
        if (cached != null && _utcNow() < expires) return cached;

        await _downloads.WaitAsync().ConfigureAwait(false);
        try
        {
            var url = Template.Replace("{z}", z.ToString(CultureInfo.InvariantCulture))
                .Replace("{x}", x.ToString(CultureInfo.InvariantCulture)).Replace("{y}", y.ToString(CultureInfo.InvariantCulture));
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.TryAddWithoutValidation("User-Agent", _userAgent);
            if (cached != null && etag != null) request.Headers.TryAddWithoutValidation("If-None-Match", etag);
            using var cts = new CancellationTokenSource(Timeout);
            using var reply = await _http.SendAsync(request, cts.Token).ConfigureAwait(false);
            if (reply.StatusCode == HttpStatusCode.NotModified && cached != null)
            {
                WriteMeta(meta, Expiry(reply), etag);
                return cached;
            }
            if (!reply.IsSuccessStatusCode)
            {
                Log.Warning($"[Troveline] map tiles: {(int)reply.StatusCode} for {z}/{x}/{y}");
                return cached;
            }
            var bytes = await reply.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var part = file + ".part";
            await File.WriteAllBytesAsync(part, bytes).ConfigureAwait(false);
            File.Move(part, file, overwrite: true);
            WriteMeta(meta, Expiry(reply), reply.Headers.ETag?.ToString());
            return bytes;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            // Offline: the tile we have, however old, beats none.
            return cached;
        }
        finally
        {
            _downloads.Release();
        }
    }

    private DateTime Expiry(HttpResponseMessage reply)
    {
        var now = _utcNow();
        var cc = reply.Headers.CacheControl;
        if (cc is { NoStore: true } or { NoCache: true }) return now;
        if (cc?.MaxAge is { } age) return now + age;
        if (reply.Content.Headers.Expires is { } at) return at.UtcDateTime;
        return now + DefaultLife;
    }

    private static (DateTime Expires, string? ETag) ReadMeta(string path)
    {
        try
        {
            var lines = File.ReadAllLines(path);
            var expires = DateTime.Parse(lines[0], CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
            return (expires, lines.Length > 1 && lines[1].Length > 0 ? lines[1] : null);
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException)
        {
            return (DateTime.MinValue, null);
        }
    }

    private static void WriteMeta(string path, DateTime expires, string? etag) =>
        File.WriteAllText(path, expires.ToUniversalTime().ToString("o", CultureInfo.InvariantCulture) + "\n" + (etag ?? "") + "\n");
}
