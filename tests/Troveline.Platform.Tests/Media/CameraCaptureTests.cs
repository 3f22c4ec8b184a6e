/*
 * Drives CameraCapture through its on-screen controls on a headless host, with Grab standing in as
 * the picture source. A test opens a capture with a callback that appends to a list, steps the
 * host so the viewfinder appears, taps, and then checks that the list holds exactly one result: a
 * file path or null. Recordings finish in real time, so those tests poll with Until, while the
 * recorded time itself is moved by Advance.
 */
using Troveline.Platform.Media;
using Troveline.Platform.Render;

namespace Troveline.Platform.Tests.Media;

/// <summary>The viewfinder over a camera that sees a moving bar; videos are encoded by the real ffmpeg.</summary>
public sealed class CameraCaptureTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the folder, host and grab counter
    /// are not shared between tests.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tl-camera-").FullName;
    private readonly HeadlessHost _host = new(pixelWidth: 540, pixelHeight: 1170);
    private int _grabs;

    public void Dispose() => Directory.Delete(_dir, true);

    // A picture whose bright bar moves with every grab, so frames differ.
    private void Grab(int w, int h, Action<byte[]?> done)
    {
        var px = new byte[w * h * 4];
        // Moves 7 pixels per grab and wraps at the width: the first grabs put the bar at 0, 7 and
        // 14. Pixels less than 10 away are bright, so the bar is 19 wide where the edges do not
        // cut it.
        int bar = (_grabs++ * 7) % w;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = (y * w + x) * 4;
            bool on = Math.Abs(x - bar) < 10;
            px[i] = (byte)(on ? 250 : 30);
            px[i + 1] = (byte)(y * 255 / h);
            px[i + 2] = 90;
            px[i + 3] = 255;
        }
        // Answers before returning, so a grab is never left pending here.
        done(px);
    }

    private CameraCapture Camera() => new(_host.Engine, _host.Ui, Grab, _dir);

    [Fact]
    public void A_photo_is_a_portrait_jpeg_within_the_longest_side()
    {
        var calls = new List<string?>();
        Camera().TakePhoto(2560, calls.Add);
        _host.Step(3);
        Assert.Contains("Photo", _host.VisibleTexts());
        _host.Tap("Take photo");
        _host.Step();

        var path = Assert.Single(calls);
        Assert.NotNull(path);
        using var photo = DecodedImage.DecodeFile(path!)!;
        // The longest side is exactly the 2560 asked for, and the width follows at 9 to 16: 2560 *
        // 9 / 16 = 1440.
        Assert.Equal((1440, 2560), (photo.Width, photo.Height));
        Assert.Equal(new byte[] { 0xFF, 0xD8, 0xFF }, File.ReadAllBytes(path!)[..3]);
        Assert.DoesNotContain("Take photo", _host.VisibleTexts());
    }

    [Fact]
    public void Cancelling_or_opening_again_ends_the_open_capture_once_with_none()
    {
        var camera = Camera();
        var first = new List<string?>();
        var second = new List<string?>();
        camera.TakePhoto(2560, first.Add);
        // Opening the recording while the photo is open must end the photo with null; Cancel then
        // ends only the recording. One null in each list shows that neither callback ran twice.
        camera.RecordVideo(120, 1 << 20, second.Add);
        _host.Step();
        _host.Tap("Cancel");
        _host.Step();
        Assert.Equal([null], first);
        Assert.Equal([null], second);
        Assert.False(camera.IsOpen);
    }

    [Fact]
    public async Task A_recording_shows_its_time_stops_by_a_tap_and_is_an_mp4()
    {
        var calls = new List<string?>();
        Camera().RecordVideo(120, 146_800_640, calls.Add);
        _host.Step();
        _host.Tap("Record");
        _host.Advance(2.2);
        // The display drops the fraction: 2.2 seconds reads 0:02.
        Assert.Contains("Recording 0:02 - tap to stop", _host.VisibleTexts());
        _host.TapName("picture");
        await Until(() => calls.Count == 1);

        var path = calls[0];
        Assert.NotNull(path);
        // An MP4 file begins with a box whose first four bytes are its length, so its type is at
        // bytes 4 to 7.
        Assert.Equal("ftyp"u8.ToArray(), File.ReadAllBytes(path!)[4..8]);
    }

    [Fact]
    public async Task A_recording_stops_by_itself_at_its_time_limit()
    {
        var calls = new List<string?>();
        Camera().RecordVideo(1.5, 146_800_640, calls.Add);
        _host.Step();
        _host.Tap("Record");
        // Goes just past the 1.5 second limit with no tap to stop, so only the limit can end the
        // recording.
        _host.Advance(1.6);
        await Until(() => calls.Count == 1);
        Assert.NotNull(calls[0]);
        Assert.True(new FileInfo(calls[0]!).Length > 0);
    }

    /// <summary>
    /// Keeps stepping the host while it waits, with a short real delay so that the encoder gets
    /// time to work. The 60 second limit is wall-clock time, not host time, and turns a hang into a
    /// failure.
    /// </summary>
    private async Task Until(Func<bool> done)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(60)) throw new Xunit.Sdk.XunitException("the capture never ended");
            _host.Step();
            await Task.Delay(10);
        }
    }
}
