/*
 * Checks how the media picker prepares a chosen picture for sending, tells videos and sounds apart
 * by content, and ends a pick. Each test writes real files into its own temporary folder, calls
 * the static MediaPicker and inspects the returned path or the decoded result. The cache folder
 * and the installed file picker are static state, so the constructor points the cache into the
 * temporary folder, and the pick test puts the previous picker back when it is done.
 */
using SkiaSharp;
using Troveline.Client.Media;
using Troveline.Platform.Media;

namespace Troveline.Client.Tests.Media;

public sealed class MediaPickerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tl-media-").FullName;
    private readonly string _cache;

    public MediaPickerTests()
    {
        // Only the path is made here, not the folder, so a test can tell from its absence that
        // nothing was written to the cache.
        _cache = Path.Combine(_dir, "cache");
        MediaPicker.CacheDir = _cache;
    }

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("png", SKEncodedImageFormat.Png)]
    [InlineData("jpg", SKEncodedImageFormat.Jpeg)]
    public void A_png_or_jpeg_within_the_limit_is_sent_as_it_is(string ext, SKEncodedImageFormat format)
    {
        var bytes = TestPictures.Encode(64, 48, format);
        var path = TestPictures.Write(_dir, "small." + ext, bytes);

        // The limit equals the file's exact size, so this pins it as inclusive: the same path
        // comes back, not a copy.
        Assert.Equal(path, MediaPicker.PrepareImage(path, bytes.Length));
        Assert.False(Directory.Exists(_cache));
    }

    /// <summary>
    /// The last value is the byte limit. The encoded size is known only once the picture is made,
    /// so -1 stands for "one byte less than the file" and is resolved in the test.
    /// </summary>
    public static TheoryData<string, SKEncodedImageFormat, int, int, int> Reencoded() => new()
    {
        // One byte over the limit, and wider than the largest side kept.
        { "big.jpg", SKEncodedImageFormat.Jpeg, 4000, 1000, -1 },
        // Another format is re-encoded whatever its size.
        { "small.webp", SKEncodedImageFormat.Webp, 300, 200, int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Reencoded))]
    public void Other_formats_and_large_pictures_become_a_new_jpeg_in_the_cache(string name, SKEncodedImageFormat format, int w, int h, int limit)
    {
        var bytes = TestPictures.Encode(w, h, format);
        var path = TestPictures.Write(_dir, name, bytes);

        var prepared = MediaPicker.PrepareImage(path, limit < 0 ? bytes.Length - 1 : limit);

        Assert.NotNull(prepared);
        Assert.Equal(_cache, Path.GetDirectoryName(prepared));
        Assert.Matches("^pic-[0-9a-f]{32}\\.jpg$", Path.GetFileName(prepared));
        var head = File.ReadAllBytes(prepared!).Take(3).ToArray();
        Assert.Equal(new byte[] { 0xFF, 0xD8, 0xFF }, head);
        using var decoded = DecodedImage.DecodeFile(prepared!)!;
        // The longer side is capped at 3072 and a small picture is not enlarged: 4000 x 1000 gives
        // 0.768 and so 3072 x 768, while 300 x 200 keeps a scale of 1.
        float scale = Math.Min(1f, 3072f / Math.Max(w, h));
        Assert.Equal(((int)MathF.Round(w * scale), (int)MathF.Round(h * scale)), (decoded.Width, decoded.Height));
    }

    [Fact]
    public void A_turned_photo_is_reencoded_upright()
    {
        // Stored 80 x 40, red on the left; orientation 6 means "turn 90 degrees clockwise to view".
        var path = TestPictures.Write(_dir, "turned.jpg", TestPictures.JpegWithOrientation(80, 40, 6));

        // Ten bytes is far below the file's size, which rules out handing the JPEG back untouched
        // and forces the decode and turn.
        var prepared = MediaPicker.PrepareImage(path, 10);

        using var decoded = DecodedImage.DecodeFile(prepared!)!;
        // Orientation 1 means the turn is now in the pixels themselves, so a viewer must not turn
        // the picture again.
        Assert.Equal((40, 80, 1), (decoded.Width, decoded.Height, decoded.Orientation));
        // The red left half is now the top half.
        Assert.True(decoded.PixelAt(20, 5).R > 200 && decoded.PixelAt(20, 5).B < 60);
        // The blue right half has become the bottom half. The loose colour bounds leave room for
        // JPEG loss.
        Assert.True(decoded.PixelAt(20, 75).B > 200 && decoded.PixelAt(20, 75).R < 60);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F' })]
    public void An_undecodable_file_gives_none(byte[] bytes)
    {
        // Both inputs are 10 bytes long, over the limit of 1, so they have to be decoded; the
        // second starts like a JPEG but holds no picture.
        var path = TestPictures.Write(_dir, "broken.heic", bytes);
        Assert.Null(MediaPicker.PrepareImage(path, 1));
        Assert.Null(MediaPicker.PrepareImage(Path.Combine(_dir, "missing.png"), 1 << 20));
        Assert.Null(MediaPicker.PrepareImage(null, 1 << 20));
    }

    /// <summary>
    /// Columns are the name, the leading bytes, and whether the file counts as video and as audio.
    /// An mp4 counts as both. A RIFF file needs "WAVE" at byte 8 to be a sound, which is why the
    /// avi row fails.
    /// </summary>
    public static TheoryData<string, byte[], bool, bool> Heads() => new()
    {
        { "mp4", [0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p', (byte)'i', (byte)'s', (byte)'o', (byte)'m'], true, true },
        { "webm", [0x1A, 0x45, 0xDF, 0xA3, 0x9F, 0x42, 0x86, 0x81, 1, 0x42, 0xF7, 0x81], true, false },
        { "mp3 with ID3", [(byte)'I', (byte)'D', (byte)'3', 4, 0, 0, 0, 0, 0, 0, 0, 0], false, true },
        { "mpeg frame", [0xFF, 0xFB, 0x90, 0x64, 0, 0, 0, 0, 0, 0, 0, 0], false, true },
        { "frame sync without a layer", [0xFF, 0xF0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], false, false },
        { "ogg", [(byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 2, 0, 0, 0, 0, 0, 0], false, true },
        { "flac", [(byte)'f', (byte)'L', (byte)'a', (byte)'C', 0, 0, 0, 0x22, 0, 0, 0, 0], false, true },
        { "wav", [(byte)'R', (byte)'I', (byte)'F', (byte)'F', 0x24, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E'], false, true },
        { "riff but avi", [(byte)'R', (byte)'I', (byte)'F', (byte)'F', 0x24, 0, 0, 0, (byte)'A', (byte)'V', (byte)'I', (byte)' '], false, false },
        { "png", [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0x0D], false, false },
        // Shorter than 12 bytes: the missing ones count as 0, so "ftyp" cannot be seen.
        { "7 bytes", [0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y'], false, false },
        { "empty", [], false, false },
    };

    [Theory]
    [MemberData(nameof(Heads))]
    public void Videos_and_sounds_are_told_by_their_first_bytes(string what, byte[] head, bool video, bool audio)
    {
        // The neutral ".bin" ending gives no hint of the type, so the answer has to come from the
        // content.
        var path = TestPictures.Write(_dir, what.Replace(' ', '-') + ".bin", head);
        Assert.Equal((video, audio), (MediaPicker.IsVideoFile(path), MediaPicker.IsAudioFile(path)));
    }

    [Fact]
    public void No_file_is_neither()
    {
        Assert.False(MediaPicker.IsVideoFile(null));
        Assert.False(MediaPicker.IsAudioFile(Path.Combine(_dir, "none.mp4")));
    }

    /// <summary>
    /// Misbehaves in two ways: it answers twice within the call, or, with Throw set, fails before
    /// answering at all.
    /// </summary>
    private sealed class TwiceThenThrows : IFilePicker
    {
        public bool Throw;
        public void Pick(FilePickRequest request, Action<string?> done)
        {
            if (Throw) throw new InvalidOperationException("no portal");
            done(null);
            done("/tmp/late");
        }
    }

    [Fact]
    public void A_pick_ends_once_even_when_the_picker_calls_twice_or_fails_to_start()
    {
        var old = MediaPicker.Files;
        try
        {
            var picker = new TwiceThenThrows();
            MediaPicker.Files = picker;
            var calls = new List<string?>();
            // The first answer, null, is passed on and the later "/tmp/late" is dropped.
            MediaPicker.PickImage(calls.Add);
            picker.Throw = true;
            // The exception does not reach the caller; the pick ends with null, just as it does
            // below with no picker installed.
            MediaPicker.PickVideo(calls.Add);
            MediaPicker.Files = null;
            MediaPicker.PickAudio(calls.Add);
            Assert.Equal(new string?[] { null, null, null }, calls);
        }
        finally
        {
            MediaPicker.Files = old;
        }
    }
}
