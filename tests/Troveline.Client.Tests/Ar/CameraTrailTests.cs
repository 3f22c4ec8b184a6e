using Troveline.Client.Ar;

namespace Troveline.Client.Tests.Ar;

public class CameraTrailTests
{
    private const long T0 = 3_600_000_000_000; // an hour after boot

    // Frames every 100 ms walking 1.4 m/s along +x: a fix taken 0.55 s ago pairs with the camera then, not now.
    [Theory]
    [InlineData(550, 0.77)]    // between two frames: interpolated
    [InlineData(500, 0.70)]    // exactly at a frame
    [InlineData(-200, 0.0)]    // before the oldest kept: the oldest
    [InlineData(5000, 1.40)]   // after the newest (a clock a little ahead): the newest
    public void A_fix_pairs_with_the_camera_at_its_own_time(int takenMs, double x)
    {
        var trail = new CameraTrail(20);
        for (int i = 0; i <= 10; i++) trail.Add(T0 + (long)(100 * i) * 1_000_000, 0.14 * i, -2);
        Assert.True(trail.TryAt(T0 + (long)(takenMs) * 1_000_000, out var ax, out var az));
        Assert.Equal(x, ax, 9);
        Assert.Equal(-2, az, 9);
    }

    [Fact]
    public void It_keeps_the_latest_positions_and_starts_afresh_when_the_clock_goes_back()
    {
        var trail = new CameraTrail(3);
        Assert.False(trail.TryAt(T0, out _, out _));
        for (int i = 0; i < 5; i++) trail.Add(T0 + (long)(i) * 1_000_000_000, i, 0);
        Assert.Equal(3, trail.Count);
        Assert.True(trail.TryAt(T0, out var x, out _));
        Assert.Equal(2, x, 9); // the oldest still kept

        trail.Add(T0 + (long)(1) * 1_000_000_000, 9, 0);
        Assert.Equal(1, trail.Count);
        Assert.True(trail.TryAt(T0 + (long)(4) * 1_000_000_000, out x, out _));
        Assert.Equal(9, x, 9);
    }
}
