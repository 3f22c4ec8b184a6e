using System.Numerics;
using Troveline.Client.Ui;

namespace Troveline.Client.Tests.Ui;

public class SpritePixelsTests
{
    private static byte Alpha(byte[] px, int size, int x, int y) => px[(y * size + x) * 4 + 3];

    [Theory]
    [InlineData(32, 32, 255)] // centre
    [InlineData(0, 0, 0)] // corner outside the arc
    [InlineData(63, 63, 0)]
    [InlineData(32, 0, 255)] // straight edges are solid up to the border
    [InlineData(0, 32, 255)]
    [InlineData(7, 6, 114)] // on the arc: coverage 0.448
    [InlineData(4, 10, 199)] // coverage x 255 = 199.64, truncated not rounded
    public void Rounded_64_24(int x, int y, int alpha)
    {
        Assert.Equal(alpha, Alpha(SpritePixels.Rounded(64, 24), 64, x, y));
    }

    [Fact]
    public void Round_corners_are_wider_than_rounded_ones()
    {
        var rounded = SpritePixels.Rounded(64, 24);
        var round = SpritePixels.Rounded(64, 32);
        Assert.Equal(255, Alpha(round, 64, 32, 32));
        Assert.Equal(0, Alpha(round, 64, 4, 4));
        Assert.Equal(255, Alpha(rounded, 64, 4, 16));
        Assert.True(Alpha(round, 64, 4, 16) < 255);
    }

    [Theory]
    [InlineData(128, 128, 0)] // centre is empty
    [InlineData(0, 0, 0)]
    [InlineData(252, 128, 255)] // on the centre line, radius 124
    [InlineData(3, 128, 255)]
    [InlineData(128, 252, 255)]
    [InlineData(255, 128, 0)] // the ring ends inside the texture edge
    [InlineData(200, 128, 0)]
    public void Ring_256_4(int x, int y, int alpha)
    {
        Assert.Equal(alpha, Alpha(SpritePixels.Ring(256, 4), 256, x, y));
    }

    [Theory]
    [InlineData(0.50, 0.50, 255)] // centre
    [InlineData(0.50, 0.15, 0)] // base midpoint, inside the notch
    [InlineData(0.20, 0.20, 255)] // left wing, above the notch
    [InlineData(0.80, 0.20, 255)]
    [InlineData(0.20, 0.80, 0)] // the mirror of the wing is empty: it points up
    [InlineData(0.50, 0.93, 255)] // near the tip
    [InlineData(0.01, 0.01, 0)] // corners
    [InlineData(0.99, 0.01, 0)]
    [InlineData(0.01, 0.99, 0)]
    [InlineData(0.99, 0.99, 0)]
    public void Arrow_128(double fx, double fy, int alpha)
    {
        int x = (int)(fx * 128), y = (int)(fy * 128);
        Assert.Equal(alpha, Alpha(SpritePixels.Arrow(128), 128, x, y));
    }

    [Theory]
    [InlineData(0.41, 0.28, 255)] // the elbow
    [InlineData(0.62, 0.51, 255)] // on the long stroke
    [InlineData(0.30, 0.40, 255)] // on the short stroke
    [InlineData(0.50, 0.15, 0)] // under the elbow
    [InlineData(0.30, 0.75, 0)] // inside the V: a tick, not a filled triangle
    [InlineData(0.90, 0.20, 0)]
    public void Tick_128_is_two_strokes(double fx, double fy, int alpha)
    {
        int x = (int)(fx * 128), y = (int)(fy * 128);
        Assert.Equal(alpha, Alpha(SpritePixels.Tick(128, 16), 128, x, y));
    }

    [Fact]
    public void Arrow_edges_are_sixteenths()
    {
        var arrow = SpritePixels.Arrow(128);
        var allowed = Enumerable.Range(0, 17).Select(n => (byte)(n * 255 / 16)).ToHashSet();
        var alphas = Enumerable.Range(0, 128 * 128).Select(i => arrow[i * 4 + 3]).ToHashSet();
        Assert.Subset(allowed, alphas);
        Assert.True(alphas.Count > 8, "the edges should be anti-aliased");
    }

    [Fact]
    public void Every_sprite_is_white_with_alpha_only()
    {
        foreach (var (px, size) in new[] { (SpritePixels.Rounded(64, 24), 64), (SpritePixels.Ring(256, 4), 256), (SpritePixels.Arrow(128), 128), (SpritePixels.Tick(128, 16), 128) })
        {
            Assert.Equal(size * size * 4, px.Length);
            for (int i = 0; i < px.Length; i += 4)
                Assert.True(px[i] == 255 && px[i + 1] == 255 && px[i + 2] == 255, $"pixel {i / 4} is not white");
        }
    }

    [Theory]
    [InlineData(0, 0, 1, 0, 0.5, 1, 1)] // left of a line going right
    [InlineData(0, 0, 1, 0, 0.5, -1, -1)]
    [InlineData(0, 0, 1, 0, 3, 0, 0)] // on the line
    [InlineData(0, 0, 0, 1, 1, 0.5, -1)] // right of a line going up
    public void Side_sign(float ax, float ay, float bx, float by, float px, float py, int sign)
    {
        Assert.Equal(sign, Math.Sign(SpritePixels.Side(new Vector2(ax, ay), new Vector2(bx, by), new Vector2(px, py))));
    }

    [Fact]
    public void Bad_sizes_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SpritePixels.Rounded(0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => SpritePixels.Rounded(64, 33));
        Assert.Throws<ArgumentOutOfRangeException>(() => SpritePixels.Ring(256, 0));
    }
}
