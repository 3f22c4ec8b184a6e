/*
 * Checks how TileCache keeps, renews and falls back on map tiles, without a network or real
 * waiting. Source stands in for the tile server and lists each request, so the length of Asked
 * shows whether the cache answered from its folder or went out. Time is the _now field: a test
 * fetches a tile, moves _now forward and fetches again.
 */
using System.Net;
using System.Net.Http.Headers;
using Troveline.Client.Net;

namespace Troveline.Client.Tests.Net;

public sealed class TileCacheTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tl-tiles-").FullName;
    /// <summary>
    /// Caches read this through a lambda, so a change here moves the clock of caches that already
    /// exist.
    /// </summary>
    private DateTime _now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>A tile source that answers as told and counts what it is asked.</summary>
    private sealed class Source : HttpMessageHandler
    {
        public List<HttpRequestMessage> Asked { get; } = [];
        /// <summary>
        /// Can be replaced in the middle of a test, to make the same source answer differently or
        /// throw.
        /// </summary>
        public Func<HttpRequestMessage, HttpResponseMessage> Answer { get; set; } = _ => new HttpResponseMessage(HttpStatusCode.OK);
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Asked.Add(request);
            return Task.FromResult(Answer(request));
        }
    }

    /// <summary>
    /// The second byte tells one test's tile from another's, and the callback adds the caching
    /// headers that the test is about.
    /// </summary>
    private static HttpResponseMessage Tile(byte b, Action<HttpResponseMessage>? headers = null)
    {
        var r = new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent([0x89, b]) };
        headers?.Invoke(r);
        return r;
    }

    /// <summary>
    /// Each call makes a new cache over the same folder and clock, so a second one sees only what
    /// the first left on disk.
    /// </summary>
    private TileCache Cache(Source source) => new("https://tiles.test/{z}/{x}/{y}.png", _dir, new HttpMessageInvoker(source), "Troveline/test", () => _now);

    [Fact]
    public async Task A_tile_is_kept_for_its_max_age_then_revalidated_with_its_etag()
    {
        var source = new Source { Answer = _ => Tile(1, r => { r.Headers.CacheControl = new CacheControlHeaderValue { MaxAge = TimeSpan.FromHours(1) }; r.Headers.ETag = new EntityTagHeaderValue("\"v1\""); }) };
        var cache = Cache(source);

        Assert.Equal([0x89, 1], await cache.Get(17, 65489, 43584));
        Assert.Equal("https://tiles.test/17/65489/43584.png", source.Asked[0].RequestUri!.ToString());
        Assert.Equal("Troveline/test", source.Asked[0].Headers.UserAgent.ToString());
        _now += TimeSpan.FromMinutes(59);
        // A new cache answers at 59 minutes without a request, so both the bytes and their
        // one-hour life must have been read back from the folder.
        Assert.Equal([0x89, 1], await Cache(source).Get(17, 65489, 43584));
        Assert.Single(source.Asked);

        // Expired: asked again with the ETag; "not modified" keeps the bytes for another hour.
        _now += TimeSpan.FromMinutes(2);
        // This reply has no body and no ETag, only a new max age, so the bytes returned have to be
        // the stored ones.
        source.Answer = _ => new HttpResponseMessage(HttpStatusCode.NotModified) { Headers = { CacheControl = new CacheControlHeaderValue { MaxAge = TimeSpan.FromHours(1) } } };
        Assert.Equal([0x89, 1], await cache.Get(17, 65489, 43584));
        Assert.Equal(2, source.Asked.Count);
        Assert.Equal("\"v1\"", source.Asked[1].Headers.IfNoneMatch.ToString());
        // Now 91 minutes after the first fetch but only 30 after the renewal, so no third request
        // shows that "not modified" restarted the hour.
        _now += TimeSpan.FromMinutes(30);
        await cache.Get(17, 65489, 43584);
        Assert.Equal(2, source.Asked.Count);
    }

    /// <summary>
    /// The rows sit on either side of each limit. Expires is four hours ahead and the tile is asked
    /// for after three, so one request is enough. With no-cache, 0.01 hours (36 seconds) already
    /// needs a second. With no header the limit is 168 hours: 165.6 is still fresh, 170.4 is not.
    /// </summary>
    [Theory]
    [InlineData("expires", 3, 1)]
    [InlineData("no-cache", 0.01, 2)]
    [InlineData("none", 24 * 6.9, 1)]
    [InlineData("none", 24 * 7.1, 2)]
    public async Task Without_a_max_age_the_expires_header_or_a_week_decides(string header, double hoursLater, int asked)
    {
        var source = new Source
        {
            Answer = _ => Tile(2, r =>
            {
                if (header == "expires") r.Content.Headers.Expires = _now + TimeSpan.FromHours(4);
                if (header == "no-cache") r.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
            }),
        };
        var cache = Cache(source);
        await cache.Get(3, 1, 2);
        _now += TimeSpan.FromHours(hoursLater);
        await cache.Get(3, 1, 2);
        Assert.Equal(asked, source.Asked.Count);
    }

    [Fact]
    public async Task Offline_an_expired_tile_is_used_and_a_missing_one_is_none()
    {
        var source = new Source { Answer = _ => Tile(3, r => r.Headers.CacheControl = new CacheControlHeaderValue { MaxAge = TimeSpan.FromMinutes(1) }) };
        var cache = Cache(source);
        await cache.Get(5, 0, 31);
        _now += TimeSpan.FromDays(30);
        // The tile ran out after one minute and 30 days have passed, so the cache must try the
        // source, fail, and fall back on its stored copy.
        source.Answer = _ => throw new HttpRequestException("no route to host");

        Assert.Equal([0x89, 3], await cache.Get(5, 0, 31));
        // A neighbouring tile that was never fetched has no copy to fall back on, and the result
        // is null, not an exception.
        Assert.Null(await cache.Get(5, 1, 31));
        // A server error has to be treated like a lost connection, with the old tile still served.
        source.Answer = _ => new HttpResponseMessage(HttpStatusCode.ServiceUnavailable);
        Assert.Equal([0x89, 3], await cache.Get(5, 0, 31));
    }

    /// <summary>
    /// A null problem means the address is accepted, which includes plain http. The file row has
    /// all three placeholders, so it is refused for its scheme alone.
    /// </summary>
    [Theory]
    [InlineData("https://tile.openstreetmap.org/{z}/{x}/{y}.png", null)]
    [InlineData("http://127.0.0.1:7400/tiles/{z}/{x}/{y}.png", null)]
    [InlineData("https://tile.example.org/{z}/{x}.png", "a tile source needs {y} in its address: https://tile.example.org/{z}/{x}.png")]
    [InlineData("file:///etc/{z}/{x}/{y}", "a tile source must be an http or https address: file:///etc/{z}/{x}/{y}")]
    [InlineData("", "a tile source is an address like https://tile.example.org/{z}/{x}/{y}.png")]
    public void A_tile_source_must_be_a_web_address_with_the_three_numbers(string template, string? problem) =>
        Assert.Equal(problem, TileCache.Problem(template));
}
