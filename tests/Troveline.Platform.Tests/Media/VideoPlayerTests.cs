/*
 * Plays real video through VideoPlayer and checks the events it raises and the pixels it shows.
 * Each test writes its clip with ffmpeg into a temporary folder, hooks its handlers before calling
 * Prepare, and then waits in Until, which is what ticks the player forward. Pictures are read back
 * through CpuImage, so a test first waits for FramesShown to rise. An ffmpeg that fails to encode
 * fails the test with its own error text.
 */
using System.Diagnostics;
using Troveline.Platform.Media;
using Troveline.Testing;

namespace Troveline.Platform.Tests.Media;

/// <summary>The real libvlc, on a clip made by ffmpeg.</summary>
public sealed class VideoPlayerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so cases don't share a folder and the fixed
    /// clip names can't collide.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tl-video-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The moving test pattern makes frames differ from each other, which the playback test relies
    /// on. The duration is formatted with the invariant culture because a decimal comma, as in
    /// "1,5", would be read by ffmpeg as a separator between filters.
    /// </summary>
    internal static string MakeClip(string dir, double seconds = 1)
    {
        var path = Path.Combine(dir, "clip.mp4");
        var psi = new ProcessStartInfo("ffmpeg", ["-v", "error", "-f", "lavfi", "-i", $"testsrc2=size=160x120:rate=25:duration={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
            "-pix_fmt", "yuv420p", "-c:v", "libx264", "-preset", "ultrafast", "-movflags", "+faststart", "-y", path]) { RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        // Read to the end before waiting for the exit: if ffmpeg filled the error pipe while
        // nobody read it, both processes would wait on each other.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg: " + err);
        return path;
    }

    /// <summary>A still clip of four coloured quadrants: red, green over blue, white.</summary>
    internal static string MakeQuadrants(string dir, int width, int height, string name = "quadrants.mp4")
    {
        var path = Path.Combine(dir, name);
        int w = width / 2, h = height / 2;
        // The red background shows through only at the top left; the three boxes cover the rest.
        // For 322 x 180 each box is 161 x 90. The colour is lime because ffmpeg's "green" is the
        // darker 008000, while the test expects 00ff00. Width and height must be even for yuv420p.
        var filter = $"color=c=red:s={width}x{height}:d=1:r=25,drawbox=x={w}:y=0:w={w}:h={h}:color=lime:t=fill," +
                     $"drawbox=x=0:y={h}:w={w}:h={h}:color=blue:t=fill,drawbox=x={w}:y={h}:w={w}:h={h}:color=white:t=fill";
        var psi = new ProcessStartInfo("ffmpeg", ["-v", "error", "-f", "lavfi", "-i", filter, "-pix_fmt", "yuv420p", "-c:v", "libx264",
            "-preset", "ultrafast", "-y", path]) { RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg: " + err);
        return path;
    }

    /// <summary>
    /// Checks the condition before each tick, so a condition that already holds returns without
    /// moving the player on. The limit is 60 seconds of real time, and the short delay gives the
    /// player's own work time to run between ticks.
    /// </summary>
    private static async Task Until(VideoPlayer player, Func<bool> condition, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(60)) throw new Xunit.Sdk.XunitException("Never saw: " + what);
            player.Tick();
            await Task.Delay(5);
        }
    }

    [Fact]
    public async Task A_clip_prepares_shows_changing_frames_and_ends()
    {
        using var player = new VideoPlayer(MakeClip(_dir, 3));
        bool prepared = false, ended = false;
        // Playback starts from inside the handler, and both handlers are attached before Prepare
        // so that an early event can't be missed.
        player.Prepared += () => { prepared = true; player.Play(); };
        player.EndReached += () => ended = true;
        player.Prepare();

        await Until(player, () => prepared, "prepared");
        Assert.Equal((160, 120), (player.VideoWidth, player.VideoHeight));
        await Until(player, () => player.FramesShown >= 1, "a first frame");
        var first = Pixels(player);
        await Until(player, () => player.FramesShown >= 3, "more frames");
        Assert.NotEqual(first, Pixels(player));
        await Until(player, () => ended, "the end");
        Assert.False(player.IsPlaying);
    }

    [Theory]
    [InlineData(160, 120)] // a height the decoder pads (to 128 lines)
    [InlineData(322, 180)] // rows of no round size
    public async Task A_frame_shows_the_picture_as_it_was_encoded(int width, int height)
    {
        using var player = new VideoPlayer(MakeQuadrants(_dir, width, height));
        player.Prepared += player.Play;
        player.Prepare();
        await Until(player, () => player.FramesShown >= 1, "a first frame");

        var image = player.CpuImage;
        Assert.NotNull(image);
        Assert.Equal((width, height), (image.Width, image.Height));
        using var bitmap = SkiaSharp.SKBitmap.FromImage(image);
        // The middle of each quadrant, away from the edges that chroma subsampling blurs.
        foreach (var (fx, fy, colour) in new[] { (0.25, 0.25, "ff0000"), (0.75, 0.25, "00ff00"), (0.25, 0.75, "0000ff"), (0.75, 0.75, "ffffff") })
        {
            // Sample points for 322 x 180 are x 80 or 241 and y 45 or 135, well clear of the
            // borders at 161 and 90. The tolerance of 48 per channel absorbs lossy encoding and
            // colour conversion, yet a swapped quadrant or channel still fails.
            var c = bitmap.GetPixel((int)(fx * width), (int)(fy * height));
            var want = Convert.FromHexString(colour);
            Assert.True(Math.Abs(c.Red - want[0]) < 48 && Math.Abs(c.Green - want[1]) < 48 && Math.Abs(c.Blue - want[2]) < 48,
                $"at ({fx}, {fy}): {c}, not #{colour}");
        }
    }

    [Fact]
    public async Task A_refused_stream_reports_an_error_with_a_reason()
    {
        // Declared before the player, so it is disposed after it and outlives the connection
        // attempt.
        using var refused = new RefusedPort();
        using var player = new VideoPlayer(refused.Url + "/nothing.mp4");
        string? error = null;
        player.Error += e => error = e;
        player.Prepare();
        await Until(player, () => error != null, "an error");
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    /// <summary>
    /// PNG is lossless, so different pictures give different bytes, and the array stays comparable
    /// after the player moves on. Call it only once a frame has been shown, as CpuImage may be null
    /// before.
    /// </summary>
    private static byte[] Pixels(VideoPlayer player)
    {
        using var data = player.CpuImage!.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
