/*
 * Builds textures by handing Paint a function from texel position to colour, which Paint calls
 * once per texel and packs into opaque RGBA bytes. Variation comes from Noise, which blends the
 * repeatable lattice values of Hash, so the same arguments give the same pixels on each run.
 * Nothing is cached: each call paints a new Texture, so a caller that needs one repeatedly should
 * keep it.
 */
using Troveline.Platform.Scene;

namespace Troveline.Platform.Sim;

/// <summary>The simulated town's textures, painted in code: facades (one tile = one bay of one floor), roofs, roads,
/// pavement slabs, grass, gravel, bark, leaves and the sky's gradient. Rows run bottom (v = 0) to top.</summary>
internal static class SimTextures
{
    /// <summary>
    /// Must equal the number of rows in Styles.
    /// </summary>
    public const int FacadeStyles = 5;

    private readonly record struct Rgb(double R, double G, double B)
    {
        public Rgb Scale(double k) => new(R * k, G * k, B * k);
        public static Rgb Mix(Rgb a, Rgb b, double t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);
    }

    /// <summary>Wall, window frame and glass colours of each facade style; style 4 is a glass tower.</summary>
    private static readonly (Rgb Wall, Rgb Frame, Rgb Glass, double WindowW, double WindowH)[] Styles =
    [
        (new(0.56, 0.29, 0.22), new(0.92, 0.9, 0.86), new(0.22, 0.28, 0.34), 0.46, 0.52),
        (new(0.80, 0.74, 0.62), new(0.35, 0.33, 0.3), new(0.2, 0.26, 0.32), 0.5, 0.55),
        (new(0.90, 0.89, 0.86), new(0.25, 0.27, 0.3), new(0.25, 0.32, 0.4), 0.42, 0.5),
        (new(0.60, 0.61, 0.63), new(0.4, 0.41, 0.43), new(0.18, 0.22, 0.27), 0.62, 0.45),
        (new(0.42, 0.50, 0.58), new(0.55, 0.6, 0.65), new(0.30, 0.42, 0.55), 0.9, 0.8),
    ];

    public static Texture Facade(int style)
    {
        const int size = 128;
        // Styles past the table wrap around, so 7 takes row 2; a negative remainder would throw.
        var (wall, frame, glass, ww, wh) = Styles[style % Styles.Length];
        return Paint(size, size, "facade " + style, (x, y) =>
        {
            double u = (x + 0.5) / size, v = (y + 0.5) / size;
            // Halving the coordinates makes the 128 texels span exactly the 64-cell period of
            // Noise, so the grain meets itself at the tile's edges.
            double grain = 0.93 + 0.07 * Noise(x * 0.5, y * 0.5, 11 + style);
            double x0 = 0.5 - ww / 2, x1 = 0.5 + ww / 2, y0 = 0.3, y1 = 0.3 + wh;
            // Brick courses are 8 texels high, with upright joints every 16 texels, shifted by 8
            // in odd courses: x = 0, 16 in row 4 but x = 8, 24 in row 12.
            if (style == 0 && (y % 8 == 0 || (x + (y / 8 % 2) * 8) % 16 == 0)) return wall.Scale(0.8 * grain);
            if (u > x0 && u < x1 && v > y0 && v < y1)
            {
                double fw = 0.035;
                // Frame bars are 0.035 of the tile, about 4.5 texels; the centre bar has the same
                // width, half on each side of u = 0.5.
                bool onFrame = u < x0 + fw || u > x1 - fw || v < y0 + fw || v > y1 - fw || Math.Abs(u - 0.5) < fw / 2;
                if (onFrame) return frame.Scale(grain);
                // Sky reflected in the upper part of the pane, darker below.
                double t = (v - y0) / wh;
                // The sky's weight grows with the square of the height in the pane: 0 at the
                // bottom, 0.125 halfway, 0.5 at the top.
                return Rgb.Mix(glass.Scale(0.8), new Rgb(0.62, 0.72, 0.82), 0.5 * t * t).Scale(0.95 + 0.05 * Noise(x, y, 3));
            }
            // The sill is a strip just under the window, 0.03 wider on both sides.
            if (v > y0 - 0.05 && v < y0 && u > x0 - 0.03 && u < x1 + 0.03) return frame.Scale(0.9);
            return wall.Scale(grain);
        }, TextureWrap.Repeat);
    }

    public static Texture Roof() => Noisy("roof", new(0.33, 0.32, 0.31), 0.12, 4);
    public static Texture Asphalt() => Noisy("asphalt", new(0.27, 0.27, 0.28), 0.1, 1.5);
    public static Texture Grass() => Noisy("grass", new(0.33, 0.50, 0.22), 0.18, 2.5);
    public static Texture Gravel() => Noisy("gravel", new(0.72, 0.66, 0.55), 0.12, 1);
    public static Texture Bark() => Noisy("bark", new(0.36, 0.27, 0.2), 0.2, 3);
    public static Texture Leaves() => Noisy("leaves", new(0.24, 0.42, 0.18), 0.25, 5);

    /// <summary>Square slabs, 1.5 m with the default tiling, with dark joints.</summary>
    public static Texture Pavement() => Paint(64, 64, "pavement", (x, y) =>
    {
        var stone = new Rgb(0.66, 0.65, 0.62).Scale(0.92 + 0.08 * Noise(x, y, 5));
        // The tile holds two by two slabs. Joints lie only on each slab's low edges, as the next
        // slab or tile supplies the other two.
        return x % 32 == 0 || y % 32 == 0 ? stone.Scale(0.75) : stone;
    }, TextureWrap.Repeat);

    /// <summary>Pale at the horizon (v = 0), deep blue overhead.</summary>
    public static Texture Sky() => Paint(4, 128, "sky", (_, y) =>
    {
        // The exponent below 1 makes the blue come in quickly above the horizon: row 32, a quarter
        // of the way up, is already about 44 % blue.
        double t = Math.Pow(y / 127.0, 0.6);
        return Rgb.Mix(new Rgb(0.86, 0.9, 0.94), new Rgb(0.36, 0.56, 0.86), t);
    }, TextureWrap.Clamp);

    public static Texture Plain(string name, double r, double g, double b) => Paint(4, 4, name, (_, _) => new Rgb(r, g, b), TextureWrap.Repeat);

    /// <summary>
    /// The noise weights sum to 1, so brightness stays within 1 ± amount, 0.82 to 1.18 for grass.
    /// The name's length seeds the noise, so a rename can change the pattern.
    /// </summary>
    private static Texture Noisy(string name, Rgb c, double amount, double scale) => Paint(64, 64, name, (x, y) =>
        c.Scale(1 - amount + 2 * amount * (0.6 * Noise(x / scale, y / scale, name.Length) + 0.4 * Noise(x, y, name.Length + 7))), TextureWrap.Repeat);

    private static Texture Paint(int w, int h, string name, Func<int, int, Rgb> colour, TextureWrap wrap)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = colour(x, y);
                int i = (y * w + x) * 4;
                px[i] = Byte(c.R);
                px[i + 1] = Byte(c.G);
                px[i + 2] = Byte(c.B);
                px[i + 3] = 255;
            }
        return new Texture(w, h, px, name) { Wrap = wrap };
    }

    /// <summary>
    /// Clamps before the cast, so a colour outside 0 to 1 saturates instead of wrapping.
    /// </summary>
    private static byte Byte(double v) => (byte)Math.Clamp(Math.Round(v * 255), 0, 255);

    // Smooth value noise in [0, 1] that tiles every 64 texels, so textures repeat without seams.
    private static double Noise(double x, double y, int seed)
    {
        int xi = (int)Math.Floor(x), yi = (int)Math.Floor(y);
        double fx = x - xi, fy = y - yi;
        // Smoothstep has zero slope at both ends, which hides creases along the lattice lines;
        // 0.25 becomes about 0.156.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        double a = Hash(xi, yi, seed), b = Hash(xi + 1, yi, seed), c = Hash(xi, yi + 1, seed), d = Hash(xi + 1, yi + 1, seed);
        // Bilinear blend of the four corners, multiplied out; with fx = fy = 1 it reduces to d.
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static double Hash(int x, int y, int seed)
    {
        // Masking gives the lattice its period of 64, for negative cells too: 64 maps to 0 and -1
        // to 63.
        x &= 63;
        y &= 63;
        // Relies on integer overflow wrapping round; checked arithmetic would throw here.
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1274126177);
        h = (h ^ (h >> 13)) * 1274126177;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535.0;
    }
}
