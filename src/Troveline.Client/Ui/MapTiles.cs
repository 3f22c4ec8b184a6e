using System.Numerics;
using Troveline.Client.Net;
using Troveline.Platform.Device;
using Troveline.Platform.Maps;
using Troveline.Platform.Ui;

namespace Troveline.Client.Ui;

/// <summary>Street-map tiles under a map: picks the tile level for the map's scale, lays the tiles that cover the map
/// around its centre (across the antimeridian too) and fills each in as its bytes arrive from the disk cache or the
/// source. Tiles it cannot get leave the map's plain panel showing. Decoded tiles are kept for the last few hundred.</summary>
public sealed class MapTiles
{
    private const int Kept = 160;

    private readonly TileCache _cache;
    private readonly Dictionary<(int Z, int X, int Y), UiSprite> _sprites = [];
    private readonly LinkedList<(int Z, int X, int Y)> _order = new();
    private readonly Dictionary<(int Z, int X, int Y), UiImage> _waiting = [];
    private readonly HashSet<(int Z, int X, int Y)> _loading = [];

    public MapTiles(TileCache cache, string attribution)
    {
        _cache = cache ?? throw new ArgumentNullException(nameof(cache));
        Attribution = attribution;
    }

    /// <summary>What the source requires shown on the map, e.g. "© OpenStreetMap contributors".</summary>
    public string Attribution { get; }

    /// <summary>The tile level drawn last.</summary>
    public int Zoom { get; private set; }

    /// <summary>Tiles drawn last that have their picture.</summary>
    public int Shown => _waiting.Count == 0 ? _lastCount : _lastCount - _waiting.Count;
    private int _lastCount;

    /// <summary>The attribution for a tile source: the public map's own words, the demo town's, or the source's host.</summary>
    public static string AttributionFor(string template)
    {
        if (template.Contains("openstreetmap.org", StringComparison.OrdinalIgnoreCase)) return "© OpenStreetMap contributors";
        if (template.Contains("/tiles/{z}/{x}/{y}.png", StringComparison.Ordinal) && template.StartsWith("http://127.0.0.1:", StringComparison.Ordinal))
            return "Map: the simulated town";
        return Uri.TryCreate(template.Replace("{z}", "0").Replace("{x}", "0").Replace("{y}", "0"), UriKind.Absolute, out var u)
            ? "Map: " + u.Host : "Map tiles";
    }

    /// <summary>Adds a "tiles" node under <paramref name="map"/> (its first child, beneath everything) covering
    /// <paramref name="half"/> units each way around the centre at <paramref name="metresPerUnit"/>.</summary>
    public UiNode Draw(UiNode map, double centerLat, double centerLon, double metresPerUnit, Vector2 half)
    {
        _waiting.Clear();
        var layer = Ui.Rect(map, "tiles");
        layer.AnchorMin = layer.AnchorMax = layer.Pivot = new Vector2(0.5f, 0.5f);
        layer.SizeDelta = Vector2.Zero;
        layer.SetAsFirstSibling();
        int z = TileMath.ZoomFor(metresPerUnit, centerLat);
        Zoom = z;
        double unitsPerTile = TileMath.MetresPerPixel(centerLat, z) / metresPerUnit * TileMath.TileSize;
        var (cx, cy) = TileMath.ToTile(centerLat, centerLon, z);
        long x0 = (long)Math.Floor(cx - half.X / unitsPerTile), x1 = (long)Math.Floor(cx + half.X / unitsPerTile);
        long y0 = Math.Max(0, (long)Math.Floor(cy - half.Y / unitsPerTile)), y1 = Math.Min((1L << z) - 1, (long)Math.Floor(cy + half.Y / unitsPerTile));
        int count = 0;
        for (long ty = y0; ty <= y1; ty++)
            for (long tx = x0; tx <= x1; tx++)
            {
                var key = (z, TileMath.WrapX(tx, z), (int)ty);
                var node = Ui.Rect(layer, "tile");
                node.AnchorMin = node.AnchorMax = new Vector2(0.5f, 0.5f);
                node.Pivot = new Vector2(0, 1);
                // A hair larger, so no seam shows between neighbours.
                node.SizeDelta = new Vector2((float)unitsPerTile + 1, (float)unitsPerTile + 1);
                node.AnchoredPosition = new Vector2((float)((tx - cx) * unitsPerTile), (float)(-(ty - cy) * unitsPerTile));
                var image = node.Add<UiImage>();
                image.RaycastTarget = false;
                count++;
                if (_sprites.TryGetValue(key, out var sprite))
                {
                    image.Sprite = sprite;
                    image.Color = UiColor.White;
                    continue;
                }
                image.Color = UiColor.Clear;
                _waiting[key] = image;
                if (_loading.Add(key)) _ = Load(key);
            }
        _lastCount = count;
        return layer;
    }

    private async Task Load((int Z, int X, int Y) key)
    {
        try
        {
            var bytes = await _cache.Get(key.Z, key.X, key.Y);
            if (bytes == null) return;
            UiSprite sprite;
            try
            {
                var texture = UiTexture.FromEncoded(bytes, $"tile {key.Z}/{key.X}/{key.Y}");
                sprite = UiSprite.Create(texture, name: texture.Name);
            }
            catch (ArgumentException e)
            {
                Log.Warning("[Troveline] map tiles: " + e.Message);
                return;
            }
            Keep(key, sprite);
            if (_waiting.Remove(key, out var image) && !image.Node.Destroyed)
            {
                image.Sprite = sprite;
                image.Color = UiColor.White;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Troveline] map tiles: " + e.Message);
        }
        finally
        {
            _loading.Remove(key);
        }
    }

    private void Keep((int Z, int X, int Y) key, UiSprite sprite)
    {
        _sprites[key] = sprite;
        _order.AddLast(key);
        while (_order.Count > Kept)
        {
            var old = _order.First!.Value;
            _order.RemoveFirst();
            // Dropped, not disposed: a tile still on screen may show it until the map is drawn again.
            _sprites.Remove(old);
        }
    }
}
