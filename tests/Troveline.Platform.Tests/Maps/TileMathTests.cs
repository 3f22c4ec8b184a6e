/*
 * Checks TileMath's conversions between coordinates, tile numbers, ground resolution and zoom
 * level against fixed expected values. Each test is a theory whose rows hold the input and the
 * result, with edge cases such as the antimeridian and the far north beside ordinary places. The
 * tests call TileMath directly and share no state.
 */
using Troveline.Platform.Maps;

namespace Troveline.Platform.Tests.Maps;

public sealed class TileMathTests
{
    // Tiles as the public tile services number them.
    public static TheoryData<string, double, double, int, int, int> Points => new()
    {
        { "null island", 0, 0, 1, 1, 1 },
        { "London, street level", 51.50806, -0.12806, 17, 65489, 43584 },
        { "Sydney", -33.8688, 151.2093, 10, 942, 614 },
        { "just east of the antimeridian", 0.5, -179.9999, 5, 0, 15 },
        { "just west of the antimeridian", 0.5, 179.9999, 5, 31, 15 },
        { "a longitude past 180 folds over", 10, 190, 3, 0, 3 },
        { "Svalbard, high north", 78.2232, 15.6267, 12, 2225, 567 },
        { "beyond the square world: held at its edge", 89.9, 0, 4, 8, 0 },
        { "far south", -85.05, 0, 2, 2, 3 },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_point_falls_in_its_tile_and_the_tiles_corner_comes_back(string where, double lat, double lon, int zoom, int x, int y)
    {
        var (tx, ty) = TileMath.ToTile(lat, lon, zoom);
        // On the south edge ty would reach 1 << zoom, one past the last row, so the row is capped
        // here. The column gets no such help: longitude 190 must come out as -170, and 10 / 360 *
        // 8 = 0.22 gives column 0.
        Assert.True(((int)Math.Floor(tx), Math.Min((int)Math.Floor(ty), (1 << zoom) - 1)) == (x, y), $"{where}: {tx}, {ty}");

        // Inside the square world, the point's fractional tile position leads back to the point.
        if (Math.Abs(lat) < TileMath.MaxLat)
        {
            var (backLat, backLon) = TileMath.FromTile(tx, ty, zoom);
            Assert.Equal(lat, backLat, 9);
            Assert.Equal(TileMath.WrapLon(lon), backLon, 9);
        }
    }

    /// <summary>
    /// Zoom 3 has 8 columns, so -9 must give 7, where C#'s % alone gives -1.
    /// </summary>
    [Theory]
    [InlineData(-1, 3, 7)]
    [InlineData(8, 3, 0)]
    [InlineData(-9, 3, 7)]
    [InlineData(5, 0, 0)]
    [InlineData(524288, 19, 0)]
    public void Columns_past_the_antimeridian_wrap_around(long x, int zoom, int wrapped) => Assert.Equal(wrapped, TileMath.WrapX(x, zoom));

    /// <summary>
    /// At 60 degrees the cosine is 0.5: 156543.034 / 1024 * 0.5 = 76.437. The tolerance is
    /// relative, as one fixed margin would not suit both 156543 and 0.2986.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 156543.034)]
    [InlineData(0, 19, 0.2986)]
    [InlineData(60, 10, 76.437)]
    [InlineData(85.05112877980659, 0, 13504.46)]
    public void Metres_per_pixel_halve_with_each_level_and_shrink_towards_the_poles(double lat, int zoom, double metres) =>
        Assert.Equal(metres, TileMath.MetresPerPixel(lat, zoom), metres * 1e-4);

    [Theory]
    // A 50 m ring over 410 units in London is 0.122 m a unit: level 19 tiles (0.186 m a pixel) drawn 1.5 times.
    [InlineData(50.0 / 410, 51.5, 19)]
    [InlineData(2000.0 / 410, 51.5, 14)]
    [InlineData(20000000.0 / 410, 51.5, 0)]
    [InlineData(1e9, 0, 0)]
    // Finer than the deepest level: its tiles, drawn larger.
    [InlineData(10.0 / 410, 51.5, 19)]
    [InlineData(0.6, 60, 16)]
    public void The_zoom_for_a_scale_draws_tiles_between_once_and_twice_their_size(double metresPerUnit, double lat, int zoom)
    {
        int z = TileMath.ZoomFor(metresPerUnit, lat);
        Assert.Equal(zoom, z);
        double drawn = TileMath.MetresPerPixel(lat, z) / metresPerUnit;
        // At the end levels the range can't hold: 10 / 410 at level 19 is drawn about 7.6 times.
        // Elsewhere it must: 0.6 at 60 degrees gives 1.99 at level 16, and level 17 would give
        // 0.995.
        if (z > 0 && z < TileMath.MaxZoom) Assert.InRange(drawn, 1, 2);
    }
}
