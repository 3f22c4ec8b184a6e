/*
 * Checks the rules an upload passes through, mostly by calling them directly on bytes and numbers
 * without starting a service. Type detection, track lookup and EXIF reading share one contract:
 * input they can't make sense of gives null, not an exception or a guess. Test data is written as
 * hex, built by IsoMediaBuilder, or assembled by the Jpeg helper, which writes a tiny EXIF block
 * in either byte order. The remaining tests pin quota arithmetic, size limits and the cleaning of
 * file names.
 */
using Troveline.Service.Files;
using Troveline.Service.Rules;

namespace Troveline.Service.Tests.Content;

public class UploadRulesTests
{
    /// <summary>
    /// Kind and MIME type must both match. One container family can yield either kind, as the
    /// video/mp4 and audio/mp4 rows show, so the header has to be read beyond the part they share.
    /// </summary>
    [Theory]
    [InlineData("89504E470D0A1A0A0000000D49484452", "image", "image/png")]
    [InlineData("FFD8FFE000104A464946", "image", "image/jpeg")]
    [InlineData("000000206674797069736F6D00000200", "video", "video/mp4")]
    [InlineData("0000001C667479704D344120000002004D344120", "audio", "audio/mp4")]
    [InlineData("00000014667479707174202000000000", "video", "video/quicktime")]
    [InlineData("00000018667479703367703500000000", "video", "video/3gpp")]
    [InlineData("1A45DFA3A34286810142F7810142F2810442F381084282847765626D", "video", "video/webm")]
    [InlineData("1A45DFA3A34286810142F7810142F28104428288", "video", "video/x-matroska")]
    [InlineData("4944330400000000", "audio", "audio/mpeg")]
    [InlineData("FFFB9064", "audio", "audio/mpeg")]
    [InlineData("FFF15080", "audio", "audio/aac")]
    [InlineData("4F67675300020000", "audio", "audio/ogg")]
    [InlineData("664C614300000022", "audio", "audio/flac")]
    [InlineData("52494646245A000057415645666D7420", "audio", "audio/wav")]
    public void Files_are_recognised_by_their_first_bytes(string hex, string kind, string mime) =>
        Assert.Equal(new UploadKind(kind, mime), UploadKinds.Detect(Convert.FromHexString(hex)));

    /// <summary>
    /// Empty and one-byte input must give null too, so detection has to check the length before it
    /// reads.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("FF")]
    [InlineData("3C68746D6C3E")]                     // <html>
    [InlineData("474946383961")]                     // GIF: the app re-encodes these to JPEG first
    [InlineData("52494646245A000041564920")]         // RIFF but AVI, not WAVE
    [InlineData("25504446")]                         // %PDF
    [InlineData("FFE9")]                             // MPEG sync with the reserved version
    public void Anything_else_is_not_recognised(string hex) =>
        Assert.Null(UploadKinds.Detect(Convert.FromHexString(hex)));

    /// <summary>
    /// A single video track makes the file a video wherever it stands in the list. Without tracks
    /// there is no answer, rather than a default kind.
    /// </summary>
    [Theory]
    [InlineData(new[] { "soun" }, "audio")]
    [InlineData(new[] { "vide", "soun" }, "video")]
    [InlineData(new[] { "soun", "vide" }, "video")]
    [InlineData(new string[0], null)]
    public void Mp4_tracks_tell_a_sound_from_a_video(string[] handlers, string? kind) =>
        Assert.Equal(kind, IsoMediaTracks.Kind(new MemoryStream(IsoMediaBuilder.File("mp42", handlers))));

    [Fact]
    public void Damaged_mp4_boxes_give_no_answer_rather_than_a_guess()
    {
        // The same file uncut counts as audio. With its last 20 bytes gone, the box lengths
        // promise more than the stream holds, and the result must be null.
        var f = IsoMediaBuilder.File("mp42", "soun");
        Assert.Null(IsoMediaTracks.Kind(new MemoryStream(f[..^20])));
    }

    /// <summary>
    /// Plain addition would fail the two largest rows: long.MaxValue - 5 + 10 wraps round to a
    /// negative number, which would seem to fit under 1000.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1_000_000, true)]          // no quota
    [InlineData(900, 1000, 100, true)]           // exactly full
    [InlineData(901, 1000, 100, false)]
    [InlineData(0, 1000, 1001, false)]
    [InlineData(long.MaxValue - 5, 1000, 10, false)]
    [InlineData(5, 1000, long.MaxValue, false)]  // no overflow into a yes
    public void Quota_counts_exactly(long used, long quota, long incoming, bool fits) =>
        Assert.Equal(fits, QuotaRules.Fits(used, quota, incoming));

    [Fact]
    public void Limits_are_the_apps_own()
    {
        // The limits are 15, 150 and 25 MiB, counted in units of 1,048,576 bytes.
        Assert.Equal(15_728_640, UploadLimits.MaxBytes("image"));
        Assert.Equal(157_286_400, UploadLimits.MaxBytes("video"));
        Assert.Equal(26_214_400, UploadLimits.MaxBytes("audio"));
    }

    /// <summary>
    /// Each byte order gets its own orientation, so a reader that returned a constant or knew only
    /// one order would fail a row.
    /// </summary>
    [Theory]
    [InlineData(true, 6)]
    [InlineData(false, 3)]
    public void Exif_orientation_is_read_in_either_byte_order(bool littleEndian, int orientation)
    {
        var jpeg = Jpeg(littleEndian, orientation);
        Assert.Equal(orientation, JpegOrientation.Read(jpeg));
    }

    [Theory]
    [InlineData("FFD8FFDB0004AABB")]      // no EXIF before the tables
    [InlineData("89504E47")]              // not a JPEG
    [InlineData("FFD8FFE1FFFF")]          // segment longer than the data
    public void Missing_or_broken_exif_gives_no_orientation(string hex) =>
        Assert.Null(JpegOrientation.Read(Convert.FromHexString(hex)));

    /// <summary>
    /// Assembles just enough of a JPEG to carry an orientation tag; it holds no picture, so it
    /// suits only code that reads segments.
    /// </summary>
    private static byte[] Jpeg(bool little, int orientation)
    {
        var tiff = new List<byte>();
        // Writes in the chosen order: 0x0112 becomes 12 01 when little-endian and 01 12 when
        // big-endian. U32 builds on this and also swaps its two halves.
        void U16(int v) { if (little) { tiff.Add((byte)v); tiff.Add((byte)(v >> 8)); } else { tiff.Add((byte)(v >> 8)); tiff.Add((byte)v); } }
        void U32(int v) { if (little) { U16(v & 0xFFFF); U16(v >> 16); } else { U16(v >> 16); U16(v & 0xFFFF); } }
        tiff.AddRange(little ? "II"u8.ToArray() : "MM"u8.ToArray());
        // The 8 is the directory's offset from the start of the TIFF data: 2 bytes of order mark,
        // 2 for the 42 and 4 for the offset itself.
        U16(42); U32(8);
        U16(2);                                   // two entries; orientation is the second
        U16(0x010F); U16(2); U32(1); U32(0);      // Make, ignored
        // A 16-bit value sits in the first two bytes of the four-byte value field, so padding
        // follows it. Writing it with U32 would put it in the wrong half when big-endian.
        U16(0x0112); U16(3); U32(1); U16(orientation); U16(0);
        U32(0);
        var app1 = "Exif\0\0"u8.ToArray().Concat(tiff).ToArray();
        // A segment's length counts its own two bytes but not the marker: 6 + 38 + 2 = 46. It is
        // written high byte first whatever order the EXIF block uses.
        int len = app1.Length + 2;
        // A small segment stands before the EXIF one, so the reader has to step over it by its
        // length.
        return new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x04, 0x00, 0x00, 0xFF, 0xE1, (byte)(len >> 8), (byte)len }
            .Concat(app1).Concat(new byte[] { 0xFF, 0xDA, 0x00, 0x02, 0xFF, 0xD9 }).ToArray();
    }

    /// <summary>
    /// Both kinds of slash count as folder separators, whatever system the tests run on. A name
    /// with nothing usable left becomes "file".
    /// </summary>
    [Theory]
    [InlineData("../../clip.mp4", "clip.mp4")]
    [InlineData("C:\\Users\\me\\cat.jpg", "cat.jpg")]
    [InlineData("..", "file")]
    [InlineData("a\u0000b\tc.png", "abc.png")]
    public void File_names_lose_folders_and_control_characters(string sent, string kept) =>
        Assert.Equal(kept, Troveline.Service.Endpoints.ItemsUpload.CleanFileName(sent));

    [Theory]
    [InlineData(199)]
    [InlineData(198)]
    public void Long_file_names_are_cut_without_splitting_a_character(int letters)
    {
        // With 199 letters the first emoji takes positions 199 and 200, so a plain cut at 200
        // would split its surrogate pair. With 198 it ends exactly at the limit.
        var name = Troveline.Service.Endpoints.ItemsUpload.CleanFileName(new string('a', letters) + "\U0001F600\U0001F600.jpg");
        Assert.True(name.Length <= 200);
        // Half a surrogate pair would be encoded as a replacement character, so the round trip
        // would no longer give the same name.
        Assert.Equal(name, System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(name)));
    }
}
