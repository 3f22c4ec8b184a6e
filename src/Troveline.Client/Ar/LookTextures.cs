using Troveline.Platform.Scene;

namespace Troveline.Client.Ar;

/// <summary>The seven tileable body textures, drawn by pixel math on first use and registered as the resources
/// "Textures/Look/" + name. Every image wraps seamlessly; one repeat is meant to cover the metres the materials give
/// it (wood and kente 0.6 m, tile 0.4 m, stone 0.8 m, vinyl and metal 0.5 m). Tinted finishes (tile, metal, stone,
/// vinyl) are near-white so the look's colour shows through.</summary>
public static class LookTextures
{
    public const int Size = 256;
    public static readonly string[] Names = ["tile", "kente", "metal", "stone", "vinyl", "wood_dark", "wood_light"];

    /// <summary>Registers the generators; assets the app registered itself under the same names win.</summary>
    public static void Install()
    {
        foreach (var name in Names)
        {
            var n = name;
            SceneResources.TryRegister("Textures/Look/" + n, () => Generate(n));
        }
    }

    /// <summary>Registers the generators and draws every texture on worker threads now (the app calls it after its
    /// first frame), so the first model with a textured finish does not wait for ~0.1 s of pixel math on the frame
    /// thread. Loading a texture that is still being drawn waits for it.</summary>
    public static void Prepare()
    {
        Install();
        foreach (var name in Names)
        {
            var path = "Textures/Look/" + name;
            _ = Task.Run(() => SceneResources.Load<Texture>(path));
        }
    }

    public static Texture Generate(string name)
    {
        var px = new byte[Size * Size * 4];
        Func<float, float, (float r, float g, float b)> shade = name switch
        {
            "tile" => Tile,
            "kente" => Kente,
            "metal" => Metal,
            "stone" => Stone,
            "vinyl" => Vinyl,
            "wood_dark" => (u, v) => Wood(u, v, dark: true),
            "wood_light" => (u, v) => Wood(u, v, dark: false),
            _ => throw new ArgumentException($"No body texture is called '{name}'; known: {string.Join(", ", Names)}.", nameof(name)),
        };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var (r, g, b) = shade((x + 0.5f) / Size, (y + 0.5f) / Size);
                int i = (y * Size + x) * 4;
                px[i] = Byte(r);
                px[i + 1] = Byte(g);
                px[i + 2] = Byte(b);
                px[i + 3] = 255;
            }
        return new Texture(Size, Size, px, "Look/" + name) { Wrap = TextureWrap.Repeat };
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // Square tiles of 10 cm (4 per repeat) with light grout; each tile's glaze varies a little.
    private static (float, float, float) Tile(float u, float v)
    {
        const int n = 4;
        float fu = u * n, fv = v * n;
        int cu = (int)fu, cv = (int)fv;
        float gu = fu - cu, gv = fv - cv;
        float edge = MathF.Min(MathF.Min(gu, 1 - gu), MathF.Min(gv, 1 - gv));
        const float grout = 0.035f;
        if (edge < grout) return (0.62f, 0.62f, 0.6f);
        float tileTone = 0.9f + 0.08f * Hash(cu, cv, 11);
        float glaze = 0.03f * Fbm(u, v, 8, 8, 5, 3);
        // A soft bevel darkens the rim of each tile, so tiles read at a distance.
        float bevel = MathF.Min(1, (edge - grout) / 0.05f);
        float t = tileTone + glaze - 0.12f * (1 - bevel);
        return (t, t, t * 0.99f);
    }

    // Strip-woven cloth: four vertical strips per repeat, each of blocks that alternate between bands of weft
    // stripes and checks in gold, green, red and black, with a fine over-under weave.
    private static (float, float, float) Kente(float u, float v)
    {
        (float, float, float) gold = (0.93f, 0.7f, 0.1f), green = (0.05f, 0.45f, 0.22f), red = (0.72f, 0.12f, 0.1f),
            black = (0.08f, 0.07f, 0.06f), blue = (0.1f, 0.2f, 0.5f);
        const int strips = 4, blocks = 4;
        float su = u * strips, sv = v * blocks;
        int strip = (int)su, block = (int)sv;
        float lu = su - strip, lv = sv - block;
        (float, float, float) c;
        if (lu < 0.05f || lu > 0.95f) c = black; // strip selvedge
        else if (((strip + block) & 1) == 0)
        {
            // Weft-faced block: horizontal stripes.
            int band = (int)(lv * 12);
            c = (band % 6) switch { 0 => black, 1 => gold, 2 => green, 3 => gold, 4 => red, _ => gold };
        }
        else
        {
            // Warp-faced block: a gold ground with a black check and a red or green centre bar.
            bool check = (((int)(lu * 6)) + ((int)(lv * 6)) & 1) == 0;
            c = check ? gold : black;
            if (MathF.Abs(lu - 0.5f) < 0.1f) c = (strip & 1) == 0 ? red : green;
            if (MathF.Abs(lv - 0.5f) < 0.04f) c = blue;
        }
        // Over-under weave: alternate threads a little darker.
        int tx = (int)(u * Size), ty = (int)(v * Size);
        float weave = ((tx + ty) & 1) == 0 ? 1.0f : 0.86f;
        float fiber = 0.94f + 0.06f * Hash(tx, ty, 3);
        float k = weave * fiber;
        return (c.Item1 * k, c.Item2 * k, c.Item3 * k);
    }

    // Brushed metal: fine horizontal streaks of varying brightness.
    private static (float, float, float) Metal(float u, float v)
    {
        float streak = (Noise(u, v, 1, 128, 21) * 0.6f + Noise(u, v, 2, 256, 22) * 0.4f) * 0.5f + 0.5f;
        float fine = Hash((int)(v * Size * 4) % (Size * 4), 0, 7);
        float along = Fbm(u, v, 4, 16, 23, 2) * 0.5f + 0.5f;
        float t = 0.78f + 0.1f * streak + 0.06f * fine + 0.04f * along;
        return (t, t, t * 1.01f);
    }

    // Ashlar: three courses of blocks in running bond, each block mottled and a little different, with mortar.
    private static (float, float, float) Stone(float u, float v)
    {
        const int rows = 3, cols = 2;
        float fv = v * rows;
        int row = (int)fv;
        float lv = fv - row;
        float fu = u * cols + (row & 1) * 0.5f;
        int col = (int)MathF.Floor(fu);
        float lu = fu - col;
        col = ((col % cols) + cols) % cols;
        float edge = MathF.Min(MathF.Min(lu, 1 - lu) / rows * cols, MathF.Min(lv, 1 - lv)) ;
        float mottled = Fbm(u, v, 6, 6, 31) * 0.5f + 0.5f;
        float speck = Hash((int)(u * Size), (int)(v * Size), 5);
        if (edge < 0.03f) return (0.5f, 0.49f, 0.47f);
        float tone = 0.72f + 0.16f * Hash(col, row, 9) + 0.14f * mottled + 0.06f * speck;
        float bevel = MathF.Min(1, (edge - 0.03f) / 0.04f);
        tone -= 0.1f * (1 - bevel);
        return (tone, tone * 0.98f, tone * 0.95f);
    }

    // Vinyl: a fine pebbled grain, barely visible, so the gloss and colour carry the look.
    private static (float, float, float) Vinyl(float u, float v)
    {
        float pebble = Fbm(u, v, 48, 48, 41, 2) * 0.5f + 0.5f;
        float t = 0.9f + 0.1f * pebble;
        return (t, t, t);
    }

    // Boards of 15 cm (4 per repeat) with dark seams; each board has its own tone and a wavy grain along v.
    private static (float, float, float) Wood(float u, float v, bool dark)
    {
        const int boards = 4;
        float fu = u * boards;
        int board = (int)fu;
        float lu = fu - board;
        float warp = Fbm(u, v, 4, 4, 51 + board) * 0.35f;
        float grain = MathF.Sin((lu * 7f + warp * 6f + Hash(board, 0, 3) * 10f) * MathF.PI * 2f) * 0.5f + 0.5f;
        grain = MathF.Pow(grain, 3f);
        float fibre = Fbm(u, v, 64, 2, 61, 2) * 0.5f + 0.5f;
        float tone = 0.88f + 0.16f * Hash(board, 1, 13);
        float seam = MathF.Min(lu, 1 - lu) < 0.018f ? 0.45f : 1f;
        (float r, float g, float b) baseC = dark ? (0.42f, 0.25f, 0.14f) : (0.86f, 0.68f, 0.45f);
        (float r, float g, float b) lineC = dark ? (0.25f, 0.14f, 0.08f) : (0.68f, 0.48f, 0.28f);
        float k = grain * 0.8f + fibre * 0.2f;
        float r = (baseC.r + (lineC.r - baseC.r) * k) * tone * seam;
        float g = (baseC.g + (lineC.g - baseC.g) * k) * tone * seam;
        float b = (baseC.b + (lineC.b - baseC.b) * k) * tone * seam;
        return (r, g, b);
    }

    // Value noise on a lattice that wraps after `period` cells in each direction: seamless at the texture edge.
    private static float Noise(float u, float v, int periodU, int periodV, int seed)
    {
        float x = u * periodU, y = v * periodV;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float tx = x - x0, ty = y - y0;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        float a = Lattice(x0, y0, periodU, periodV, seed), b = Lattice(x0 + 1, y0, periodU, periodV, seed);
        float c = Lattice(x0, y0 + 1, periodU, periodV, seed), d = Lattice(x0 + 1, y0 + 1, periodU, periodV, seed);
        return (a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty) * 2 - 1;
    }

    private static float Lattice(int x, int y, int pu, int pv, int seed) =>
        Hash(((x % pu) + pu) % pu, ((y % pv) + pv) % pv, seed);

    /// <summary>Fractal noise in -1..1: `octaves` layers, each twice as fine and half as strong.</summary>
    private static float Fbm(float u, float v, int periodU, int periodV, int seed, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Noise(u, v, periodU << o, periodV << o, seed + o * 101);
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>A repeatable pseudo-random value in 0..1 for integer coordinates.</summary>
    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }
}
