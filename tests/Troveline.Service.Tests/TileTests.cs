/*
 * Requests map tiles over HTTP from two running services, one whose renderer records its calls and
 * one with no renderer. xUnit starts each fixture once for the class and passes both to the
 * constructor for every test. The recorded calls let a test tell an address refused before
 * rendering from one the renderer declined to draw, since both end in a 404.
 */
using System.Text.Json.Nodes;
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests;

/// <summary>Map tiles of the host's drawing: served as PNG with a day's life, refused with the error body outside the
/// tile grid, and absent where the host gave no renderer.</summary>
public class TileTests : IClassFixture<TileTests.Drawn>, IClassFixture<TileTests.Plain>
{
    public sealed class Drawn : ServiceFixture
    {
        public List<(int, int, int)> Asked { get; } = [];

        protected override void Configure(ServiceOptions o) => o.TileRenderer = (z, x, y) =>
        {
            // Requests may be served on several threads at once, and List is not made for
            // concurrent adds.
            lock (Asked) Asked.Add((z, x, y));
            // Row 7 yields no picture, so an address inside the grid can still come back undrawn.
            // Elsewhere four bytes are enough, as the test only compares them with the reply.
            return y == 7 ? null : [0x89, (byte)'P', (byte)'N', (byte)'G'];
        };
    }

    public sealed class Plain : ServiceFixture;

    private readonly Drawn _drawn;
    private readonly Plain _plain;

    public TileTests(Drawn drawn, Plain plain) => (_drawn, _plain) = (drawn, plain);

    [Fact]
    public async Task A_tile_comes_as_png_with_a_days_life_and_needs_no_sign_in()
    {
        using var r = await _drawn.Http.GetAsync("/tiles/17/65489/43584.png");
        Assert.Equal(200, (int)r.StatusCode);
        Assert.Equal("image/png", r.Content.Headers.ContentType?.MediaType);
        Assert.Equal(TimeSpan.FromDays(1), r.Headers.CacheControl?.MaxAge);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], await r.Content.ReadAsByteArrayAsync());
        Assert.Contains((17, 65489, 43584), _drawn.Asked);
    }

    /// <summary>
    /// Zoom z has 2^z tiles a side: at zoom 3, x and y run from 0 to 7, so 8 is the first value
    /// outside, while 5/3/7 is well inside 32 by 32.
    /// </summary>
    [Theory]
    [InlineData("/tiles/23/0/0.png")]
    [InlineData("/tiles/3/8/0.png")]
    [InlineData("/tiles/3/0/8.png")]
    [InlineData("/tiles/-1/0/0.png")]
    [InlineData("/tiles/3/1e3/0.png")]
    [InlineData("/tiles/3/0/99999999999999999999.png")]
    [InlineData("/tiles/5/3/7.png")]
    public async Task Outside_the_grid_or_undrawn_is_a_404_with_the_error_body(string path)
    {
        // The list is shared by all tests of the class, so the check is on its growth, not its
        // size.
        int before = _drawn.Asked.Count;
        using var r = await _drawn.Http.GetAsync(path);
        Assert.Equal(404, (int)r.StatusCode);
        Assert.Equal("not_found", JsonNode.Parse(await r.Content.ReadAsStringAsync())!["error"]!.GetValue<string>());
        // Only the undrawn tile inside the grid reached the renderer.
        Assert.Equal(path == "/tiles/5/3/7.png" ? before + 1 : before, _drawn.Asked.Count);
    }

    [Fact]
    public async Task A_service_without_a_renderer_has_no_tiles()
    {
        // 0/0/0 is the one tile of zoom 0 and lies inside the grid, so the 404 must come from the
        // missing renderer; the message confirms that.
        using var r = await _plain.Http.GetAsync("/tiles/0/0/0.png");
        Assert.Equal(404, (int)r.StatusCode);
        Assert.Equal("This server has no map tiles.", JsonNode.Parse(await r.Content.ReadAsStringAsync())!["message"]!.GetValue<string>());
    }
}
