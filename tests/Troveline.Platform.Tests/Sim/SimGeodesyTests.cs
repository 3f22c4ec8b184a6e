/*
 * Checks that a world placed beside the 180° meridian converts metres to degrees and back across
 * it, with the longitude changing sign on the way.
 */
using Troveline.Platform.Sim;

namespace Troveline.Platform.Tests.Sim;

public sealed class SimGeodesyTests
{
    [Theory]
    [InlineData(179.9999, 22, -179.9999)]
    [InlineData(-179.9999, -22, 179.9999)]
    public void A_world_on_the_antimeridian_hands_out_longitudes_on_both_sides_of_it(double originLon, double east, double lonThere)
    {
        var g = new SimGeodesy(0, originLon, 0);
        g.ToLatLon(east, 0, out _, out var lon);
        Assert.Equal(lonThere, lon, 4);
        g.ToEastNorth(0, lonThere, out var back, out _);
        // 0.0002° of longitude at the equator is about 22.26 m, so the comparison rounds to whole
        // metres.
        Assert.Equal(east, back, 0);
    }
}
