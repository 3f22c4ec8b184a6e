using System.Text;

namespace Troveline.Service.Rules;

/// <summary>
/// Recognises uploaded files by their first bytes. Names and content types are never trusted: the app
/// always sends "application/octet-stream" and keeps a picked file's extension after re-encoding it.
/// </summary>
public static class UploadKinds
{
    /// <summary>How many leading bytes <see cref="Detect"/> wants to see (fewer only for shorter files).</summary>
    public const int HeadBytes = 64;

    public static readonly UploadKind Png = new("image", "image/png");
    public static readonly UploadKind Jpeg = new("image", "image/jpeg");

    /// <summary>The kind of a file from its first bytes, or null when it is nothing the service stores.</summary>
    public static UploadKind? Detect(ReadOnlySpan<byte> head)
    {
        if (head.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A])) return Png;
        if (head.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF])) return Jpeg;
        if (head.Length >= 12 && head.Slice(4, 4).SequenceEqual("ftyp"u8)) return IsoMedia(head);
        if (head.StartsWith((ReadOnlySpan<byte>)[0x1A, 0x45, 0xDF, 0xA3]))
            return head.IndexOf("webm"u8) >= 0 ? new("video", "video/webm") : new("video", "video/x-matroska");
        if (head.StartsWith("ID3"u8)) return new("audio", "audio/mpeg");
        if (head.StartsWith("OggS"u8)) return new("audio", "audio/ogg");
        if (head.StartsWith("fLaC"u8)) return new("audio", "audio/flac");
        if (head.Length >= 12 && head.StartsWith("RIFF"u8) && head.Slice(8, 4).SequenceEqual("WAVE"u8))
            return new("audio", "audio/wav");
        if (head.Length >= 2 && head[0] == 0xFF && (head[1] & 0xE0) == 0xE0)
        {
            int layer = (head[1] >> 1) & 3, version = (head[1] >> 3) & 3;
            if (layer == 0 && (head[1] & 0x16) == 0x10) return new("audio", "audio/aac"); // ADTS
            if (layer != 0 && version != 1) return new("audio", "audio/mpeg");
        }
        return null;
    }

    // Both MP4 videos and M4A sounds start with "ftyp"; the major brand tells them apart.
    private static UploadKind IsoMedia(ReadOnlySpan<byte> head)
    {
        var brand = Encoding.ASCII.GetString(head.Slice(8, 4));
        return brand switch
        {
            "M4A " or "M4B " or "M4P " or "F4A " or "F4B " => new("audio", "audio/mp4"),
            "qt  " => new("video", "video/quicktime"),
            _ when brand.StartsWith("3g", StringComparison.Ordinal) => new("video", "video/3gpp"),
            _ => new("video", "video/mp4"),
        };
    }
}
