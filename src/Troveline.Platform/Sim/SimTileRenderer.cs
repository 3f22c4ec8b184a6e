/*
 * Turns a zoom, x and y tile address into a PNG by projecting the town's east/north metres through
 * latitude and longitude to tile pixels. Render finds the tile's extent in metres and calls Town
 * only when the two overlap. Town paints from the ground up, each layer covering the one before,
 * so the order of its steps decides what stays visible. All shapes are placed through Pixel,
 * directly or by way of Box, which keeps neighbouring tiles in line with each other.
 */
using SkiaSharp;
using Troveline.Platform.Maps;

namespace Troveline.Platform.Sim;

/// <summary>Draws map tiles of the simulated town from the same layout the camera view shows: the park with its
/// paths and trees, the streets with their pavements, the buildings (darker the taller) and the street trees; open
/// country around the town. PNG bytes of 256 × 256 pixels; safe from any thread.</summary>
public sealed class SimTileRenderer
{
    private static readonly SKColor Country = new(0xE4, 0xE8, 0xD6);
    private static readonly SKColor Ground = new(0xEC, 0xE9, 0xE2);
    private static readonly SKColor Pavement = new(0xDD, 0xD9, 0xD0);
    private static readonly SKColor Road = new(0xFF, 0xFF, 0xFF);
    private static readonly SKColor RoadEdge = new(0xC8, 0xC2, 0xB6);
    private static readonly SKColor Park = new(0xC6, 0xE3, 0xB0);
    private static readonly SKColor Path = new(0xF2, 0xEC, 0xD8);
    private static readonly SKColor Tree = new(0x8D, 0xC0, 0x78);
    private static readonly SKColor BuildingEdge = new(0xA8, 0x9C, 0x8C);

    private readonly SimWorld _world;
    private readonly SimGeodesy _geodesy;

    public SimTileRenderer(SimWorld world, SimGeodesy geodesy)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _geodesy = geodesy ?? throw new ArgumentNullException(nameof(geodesy));
    }

    public byte[] Render(int zoom, int x, int y)
    {
        using var surface = SKSurface.Create(new SKImageInfo(TileMath.TileSize, TileMath.TileSize, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(Country);
        // The tile's corners in the town's metres; nothing to draw when the town is not in it.
        var (nwLat, nwLon) = TileMath.FromTile(x, y, zoom);
        // Tile y grows southwards, so the next tile's corner in both directions is this tile's
        // south-east corner.
        var (seLat, seLon) = TileMath.FromTile(x + 1, y + 1, zoom);
        _geodesy.ToEastNorth(nwLat, nwLon, out double west, out double north);
        _geodesy.ToEastNorth(seLat, seLon, out double east, out double south);
        double half = _world.HalfExtentM;
        if (east >= -half && west <= half && north >= -half && south <= half)
            Town(canvas, zoom, x, y, west, south, east, north);
        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    private void Town(SKCanvas canvas, int zoom, int x, int y, double west, double south, double east, double north)
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        double half = _world.HalfExtentM;
        // The lower bound keeps the divisions by this scale finite. A tile 512 m wide gives 2 m
        // per pixel.
        double metresPerPixel = Math.Max(1e-6, (east - west) / TileMath.TileSize);
        Rect(canvas, paint, zoom, x, y, -half, -half, half, half, Ground);

        // Streets: the pavement band, then the road on it.
        foreach (var line in _world.StreetLines)
        {
            double s = SimWorld.StreetM / 2;
            Rect(canvas, paint, zoom, x, y, line - s, -half, line + s, half, Pavement);
            Rect(canvas, paint, zoom, x, y, -half, line - s, half, line + s, Pavement);
        }
        // All edges are drawn before any road surface, so at a crossing the white of one road
        // covers the edge lines of the other.
        foreach (var line in _world.StreetLines)
        {
            double r = SimWorld.RoadM / 2;
            // At least 0.6 m, or 0.8 of a pixel when zoomed out, so the line does not fade away:
            // at 2 m per pixel it is 1.6 m wide.
            double edge = Math.Max(0.6, metresPerPixel * 0.8);
            Rect(canvas, paint, zoom, x, y, line - r - edge, -half, line + r + edge, half, RoadEdge);
            Rect(canvas, paint, zoom, x, y, -half, line - r - edge, half, line + r + edge, RoadEdge);
        }
        foreach (var line in _world.StreetLines)
        {
            double r = SimWorld.RoadM / 2;
            Rect(canvas, paint, zoom, x, y, line - r, -half, line + r, half, Road);
            Rect(canvas, paint, zoom, x, y, -half, line - r, half, line + r, Road);
        }

        double p = SimWorld.ParkHalfM;
        // Painted after the streets, so it hides any stretch of them that runs through the park.
        Rect(canvas, paint, zoom, x, y, -p, -p, p, p, Park);
        Rect(canvas, paint, zoom, x, y, -4, -p, 4, p, Path);
        Rect(canvas, paint, zoom, x, y, -p, -4, p, 4, Path);

        foreach (var b in _world.Buildings)
        {
            if (b.MaxEast < west || b.MinEast > east || b.MaxNorth < south || b.MinNorth > north) continue;
            // Taller buildings are darker, as on the usual street maps' shaded blocks.
            byte shade = (byte)Math.Clamp(232 - b.HeightM * 2.2, 150, 232);
            // A 20 m building gives 232 - 44 = 188. The shade stops at 150 from about 37 m up, so
            // the subtractions here cannot wrap below zero.
            var fill = new SKColor(shade, (byte)(shade - 10), (byte)(shade - 24));
            Rect(canvas, paint, zoom, x, y, b.MinEast, b.MinNorth, b.MaxEast, b.MaxNorth, fill);
            // Outlines are one pixel wide at every zoom and would swamp small blocks, so they are
            // left out when zoomed out.
            if (metresPerPixel < 1.5)
            {
                using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = BuildingEdge, StrokeWidth = 1 };
                canvas.DrawRect(Box(zoom, x, y, b.MinEast, b.MinNorth, b.MaxEast, b.MaxNorth), edge);
            }
        }

        // Trees once a crown is a few pixels across.
        if (metresPerPixel < 1.2)
        {
            paint.Color = Tree;
            foreach (var prop in _world.Props)
            {
                if (prop.Kind is not (SimPropKind.StreetTree or SimPropKind.ParkTree)) continue;
                // The 5 m margin exceeds the 2.5 m crown radius, so a tree just outside still
                // draws the part of its crown that reaches into this tile.
                if (prop.East < west - 5 || prop.East > east + 5 || prop.North < south - 5 || prop.North > north + 5) continue;
                var at = Pixel(zoom, x, y, prop.East, prop.North);
                // At 0.5 m per pixel the radius is 5 pixels.
                canvas.DrawCircle(at, (float)(2.5 / metresPerPixel), paint);
            }
        }
    }

    private void Rect(SKCanvas canvas, SKPaint paint, int zoom, int x, int y, double e0, double n0, double e1, double n1, SKColor color)
    {
        // Sets the colour on the shared paint and leaves it there, so later drawing with that
        // paint must set its own.
        paint.Color = color;
        canvas.DrawRect(Box(zoom, x, y, e0, n0, e1, n1), paint);
    }

    private SKRect Box(int zoom, int x, int y, double e0, double n0, double e1, double n1)
    {
        // Pixel y grows downwards, so the top left corner takes the smallest east and the largest
        // north.
        var a = Pixel(zoom, x, y, e0, n1);
        var b = Pixel(zoom, x, y, e1, n0);
        return new SKRect(a.X, a.Y, b.X, b.Y);
    }

    private SKPoint Pixel(int zoom, int x, int y, double east, double north)
    {
        _geodesy.ToLatLon(east, north, out double lat, out double lon);
        var (tx, ty) = TileMath.ToTile(lat, lon, zoom);
        // Keep near the tile: a town across the antimeridian stays whole.
        double dx = tx - x, n = Math.Pow(2, zoom);
        // With zoom 3 the world is 8 tiles wide: a point at 7.9 seen from tile 0 becomes -0.1,
        // just left of the tile instead of far to its right.
        if (dx > n / 2) dx -= n;
        else if (dx < -n / 2) dx += n;
        // The tile index is subtracted before narrowing to float, which keeps pixel precision at
        // high zooms. Points off the tile give coordinates outside it, and the canvas clips them.
        return new SKPoint((float)(dx * TileMath.TileSize), (float)((ty - y) * TileMath.TileSize));
    }
}
