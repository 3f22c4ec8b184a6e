using SkiaSharp;
using Troveline.Platform.Maps;
using Troveline.Platform.Sim;

namespace Troveline.Platform.Tests.Sim;

/// <summary>The town's map tiles show what the camera view is built from: a building where the world has one, the road
/// on a street's centreline, the park around the start, open country beyond the town.</summary>
public sealed class SimTileRendererTests
{
    private static readonly SimGeodesy Geodesy = new(SimOptions.DefaultLat, SimOptions.DefaultLon, 20);
    private static readonly SimTileRenderer Renderer = new(SimWorld.Town, Geodesy);

    // The colour of the map at a point of the town, read from the level 19 tile that holds it.
    private static SKColor At(double east, double north, int zoom = 19)
    {
        Geodesy.ToLatLon(east, north, out var lat, out var lon);
        var (tx, ty) = TileMath.ToTile(lat, lon, zoom);
        int x = (int)Math.Floor(tx), y = (int)Math.Floor(ty);
        using var bitmap = SKBitmap.Decode(Renderer.Render(zoom, x, y));
        Assert.Equal((256, 256), (bitmap.Width, bitmap.Height));
        return bitmap.GetPixel((int)((tx - x) * 256), (int)((ty - y) * 256));
    }

    [Fact]
    public void Buildings_streets_park_and_country_are_where_the_world_has_them()
    {
        var b = SimWorld.Town.Buildings.First(b => b.MinEast > 60 && b.MaxEast - b.MinEast > 8 && b.MaxNorth - b.MinNorth > 8);
        var building = At((b.MinEast + b.MaxEast) / 2, (b.MinNorth + b.MaxNorth) / 2);
        var road = At(SimWorld.Town.StreetLines[^2], 20);
        var park = At(-20, 25);
        var country = At(SimWorld.Town.HalfExtentM + 200, 0, zoom: 16);

        Assert.Equal(new SKColor(0xFF, 0xFF, 0xFF), road);
        Assert.True(park.Green > park.Red && park.Green > park.Blue, $"park {park}");
        Assert.True(building.Red < 235 && building != road && building != park, $"building {building}");
        Assert.Equal(new SKColor(0xE4, 0xE8, 0xD6), country);
    }
}
