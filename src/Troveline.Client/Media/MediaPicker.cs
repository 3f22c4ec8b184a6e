using Troveline.Platform.Device;
using Troveline.Platform.Media;

namespace Troveline.Client.Media;

/// <summary>The phone's gallery and camera behind one small facade, plus the file checks made before an upload.
/// Every pick ends in exactly one call of <c>done</c>: a local path, or null when the user cancelled or the picker
/// failed (a failure to start is logged).</summary>
public static class MediaPicker
{
    public const int PhotoMaxSide = 2560;
    public const double VideoMaxSeconds = 120;
    public const long VideoMaxBytes = 146_800_640;
    private const int ReencodeMaxSide = 3072;
    private const int JpegQuality = 88;

    /// <summary>The gallery; set by the app from its host. Null: every pick ends with none.</summary>
    public static IFilePicker? Files { get; set; }

    /// <summary>The camera; set by the app from its host. Null: every capture ends with none.</summary>
    public static ICameraCapture? Camera { get; set; }

    /// <summary>Where re-encoded pictures go (the app's temporary cache directory).</summary>
    public static string CacheDir { get; set; } = Path.Combine(Path.GetTempPath(), "troveline");

    public static void PickImage(Action<string?> done) => Pick(new FilePickRequest("Choose a picture", "image/*"), done);
    public static void PickVideo(Action<string?> done) => Pick(new FilePickRequest("Choose a video", "video/*"), done);
    public static void PickAudio(Action<string?> done) => Pick(new FilePickRequest("Choose a sound", "audio/*"), done);

    public static void TakePhoto(Action<string?> done) =>
        Start("camera", done, c => (Camera ?? throw new InvalidOperationException("This device has no camera.")).TakePhoto(PhotoMaxSide, c));

    public static void RecordVideo(Action<string?> done) =>
        Start("camera", done, c => (Camera ?? throw new InvalidOperationException("This device has no camera.")).RecordVideo(VideoMaxSeconds, VideoMaxBytes, c));

    private static void Pick(FilePickRequest request, Action<string?> done) =>
        Start("gallery", done, c => (Files ?? throw new InvalidOperationException("This device has no file picker.")).Pick(request, c));

    // A picker that fails to start still ends the call: once, with none. A platform that calls back twice is
    // held to one call too.
    private static void Start(string topic, Action<string?> done, Action<Action<string?>> start)
    {
        ArgumentNullException.ThrowIfNull(done);
        bool called = false;
        void Once(string? path)
        {
            if (called) return;
            called = true;
            done(path);
        }
        try
        {
            start(Once);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning("[Troveline] " + topic + ": " + e.Message);
            Once(null);
        }
    }

    /// <summary>The file to upload for a picked picture: the file itself when it is a PNG or JPEG of at most
    /// <paramref name="maxBytes"/>; otherwise a JPEG (quality 88, longest side at most 3072) in the cache directory.
    /// Null when there is no such file or it cannot be read or decoded.</summary>
    public static string? PrepareImage(string? path, long maxBytes)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        try
        {
            var head = Head(path, 8);
            bool pngOrJpeg = head.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G'])
                || head.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);
            // Sent as it is only when the service takes it as it is: within the byte and the pixel limit.
            if (pngOrJpeg && new FileInfo(path).Length <= maxBytes
                && DecodedImage.ReadSize(path) is var (w, h) && (long)w * h <= Config.MaxImagePixels) return path;

            using var decoded = DecodedImage.DecodeFile(path, ReencodeMaxSide);
            if (decoded == null) return null;
            // JPEG is written without the EXIF block, so the orientation goes into the pixels.
            using var upright = decoded.Upright();
            var bytes = upright.EncodeJpeg(JpegQuality);
            Directory.CreateDirectory(CacheDir);
            var target = Path.Combine(CacheDir, "pic-" + Guid.NewGuid().ToString("N") + ".jpg");
            File.WriteAllBytes(target, bytes);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Troveline] gallery: " + e.Message);
            return null;
        }
    }

    /// <summary>True for the ISO base media family (MP4, MOV, 3GP: "ftyp" at byte 4) and for Matroska/WebM.</summary>
    public static bool IsVideoFile(string? path)
    {
        if (!TryHead(path, out var b)) return false;
        return Ftyp(b) || (b[0] == 0x1A && b[1] == 0x45 && b[2] == 0xDF && b[3] == 0xA3);
    }

    /// <summary>True for MP3 (ID3 tag or frame sync), MP4 audio, Ogg, FLAC and WAV, by their first bytes. An MP4
    /// video passes too.</summary>
    public static bool IsAudioFile(string? path)
    {
        if (!TryHead(path, out var b)) return false;
        return Ascii(b, 0, "ID3")
            || (b[0] == 0xFF && b[1] >= 0xE0 && (b[1] & 0x06) != 0)
            || Ftyp(b)
            || Ascii(b, 0, "OggS")
            || Ascii(b, 0, "fLaC")
            || (Ascii(b, 0, "RIFF") && Ascii(b, 8, "WAVE"));
    }

    private static bool Ftyp(byte[] b) => Ascii(b, 4, "ftyp");

    private static bool Ascii(byte[] b, int at, string s)
    {
        for (int i = 0; i < s.Length; i++) if (b[at + i] != s[i]) return false;
        return true;
    }

    // The first 12 bytes, missing ones as 0; false without a readable file.
    private static bool TryHead(string? path, out byte[] head)
    {
        head = [];
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return false;
        try
        {
            head = Head(path, 12);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Troveline] gallery: " + e.Message);
            return false;
        }
    }

    private static byte[] Head(string path, int count)
    {
        var head = new byte[count];
        using var f = File.OpenRead(path);
        int filled = 0;
        while (filled < count)
        {
            int n = f.Read(head, filled, count - filled);
            if (n == 0) break;
            filled += n;
        }
        return head;
    }
}
