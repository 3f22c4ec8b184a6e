using System.Buffers.Binary;

namespace Troveline.Service.Files;

/// <summary>
/// Reads which kinds of tracks an MP4/MOV/3GP file holds, from the handler boxes of its tracks. Sound
/// recordings often carry a video brand ("mp42", "isom"), so only the tracks tell a sound from a video.
/// </summary>
public static class IsoMediaTracks
{
    private const int MaxDepth = 4;

    /// <summary>"video" when any track is video, "audio" when all tracks are sound, null when it can't tell.</summary>
    public static string? Kind(Stream file)
    {
        bool video = false, audio = false;
        try
        {
            Walk(file, 0, file.Length, 0, ref video, ref audio);
        }
        catch (EndOfStreamException) { return null; }
        return video ? "video" : audio ? "audio" : null;
    }

    private static void Walk(Stream f, long start, long end, int depth, ref bool video, ref bool audio)
    {
        Span<byte> head = stackalloc byte[16];
        var pos = start;
        while (pos + 8 <= end)
        {
            f.Position = pos;
            f.ReadExactly(head[..8]);
            long size = BinaryPrimitives.ReadUInt32BigEndian(head);
            var type = System.Text.Encoding.ASCII.GetString(head.Slice(4, 4));
            var headerSize = 8;
            if (size == 1)
            {
                f.ReadExactly(head.Slice(8, 8));
                size = (long)BinaryPrimitives.ReadUInt64BigEndian(head.Slice(8, 8));
                headerSize = 16;
            }
            else if (size == 0) size = end - pos;
            if (size < headerSize || pos + size > end) return; // damaged: stop rather than guess
            if (type is "moov" or "trak" or "mdia" && depth < MaxDepth)
                Walk(f, pos + headerSize, pos + size, depth + 1, ref video, ref audio);
            else if (type == "hdlr" && size >= headerSize + 12)
            {
                f.Position = pos + headerSize + 8; // version/flags and pre_defined come first
                f.ReadExactly(head[..4]);
                var handler = System.Text.Encoding.ASCII.GetString(head[..4]);
                if (handler == "vide") video = true;
                else if (handler == "soun") audio = true;
            }
            pos += size;
        }
    }
}
