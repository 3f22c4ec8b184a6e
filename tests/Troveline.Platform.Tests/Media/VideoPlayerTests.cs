/*
 * Plays real media through VideoPlayer: a short clip that ffmpeg encodes on the spot, and an
 * address where nothing answers. A test hooks the player's events, calls Prepare, then hands over
 * to Until, which drives the player by calling Tick until the awaited event or frame count shows
 * up. The clip lives in a temporary directory that belongs to one test instance and goes with it
 * in Dispose. An ffmpeg with libx264 must be on the path, or MakeClip fails the test.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Troveline.Platform.Media;

namespace Troveline.Platform.Tests.Media;

/// <summary>The real libvlc, on a clip made by ffmpeg.</summary>
public sealed class VideoPlayerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tl-video-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    internal static string MakeClip(string dir, double seconds = 1)
    {
        var path = Path.Combine(dir, "clip.mp4");
        // Invariant formatting keeps a duration of 1.5 from becoming "1,5" under some cultures,
        // where the comma would end the filter argument.
        var psi = new ProcessStartInfo("ffmpeg", ["-v", "error", "-f", "lavfi", "-i", $"testsrc2=size=160x120:rate=25:duration={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
            "-pix_fmt", "yuv420p", "-c:v", "libx264", "-preset", "ultrafast", "-movflags", "+faststart", "-y", path]) { RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        // Standard error is drained before the wait; the other way round, ffmpeg could block on a
        // full pipe and never exit.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg: " + err);
        return path;
    }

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
        // Playback starts from inside the Prepared handler, so no frame is expected before the
        // player has reported ready.
        player.Prepared += () => { prepared = true; player.Play(); };
        player.EndReached += () => ended = true;
        player.Prepare();

        await Until(player, () => prepared, "prepared");
        Assert.Equal((160, 120), (player.VideoWidth, player.VideoHeight));
        await Until(player, () => player.FramesShown >= 1, "a first frame");
        var first = Pixels(player);
        await Until(player, () => player.FramesShown >= 3, "more frames");
        // testsrc2 is a moving pattern, so two frames at different times encode to different PNG
        // bytes.
        Assert.NotEqual(first, Pixels(player));
        await Until(player, () => ended, "the end");
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public async Task A_refused_stream_reports_an_error_with_a_reason()
    {
        // Port 0 lets the system pick a free port; stopping the listener at once leaves a port
        // number that refuses connections.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        using var player = new VideoPlayer($"http://127.0.0.1:{port}/nothing.mp4");
        string? error = null;
        player.Error += e => error = e;
        player.Prepare();
        await Until(player, () => error != null, "an error");
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    private static byte[] Pixels(VideoPlayer player)
    {
        using var data = player.CpuImage!.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
