using System.Buffers.Binary;

namespace Troveline.Service.Files;

/// <summary>The pixel size a PNG or JPEG declares in its header (IHDR, or the first frame's SOF segment), read without
/// decoding it: a small file can declare a huge picture, and whoever decodes it pays for every pixel.</summary>
public static class ImageSize
{
    /// <summary>Width and height, or null when the header cannot be read (truncated, not PNG or JPEG, no frame).</summary>
    public static (int Width, int Height)? Read(Stream s)
    {
        Span<byte> head = stackalloc byte[24];
        if (Fill(s, head) < 24 && !IsJpeg(head)) return null;
        if (head.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]))
        {
            // Signature, then the first chunk, which must be IHDR: length, "IHDR", width, height (big-endian).
            if (!head.Slice(12, 4).SequenceEqual("IHDR"u8)) return null;
            return Positive(BinaryPrimitives.ReadUInt32BigEndian(head.Slice(16, 4)), BinaryPrimitives.ReadUInt32BigEndian(head.Slice(20, 4)));
        }
        if (!IsJpeg(head)) return null;
        s.Position = 2;
        return JpegFrame(s);
    }

    private static bool IsJpeg(ReadOnlySpan<byte> head) => head.Length >= 3 && head[0] == 0xFF && head[1] == 0xD8 && head[2] == 0xFF;

    // Walks the segments by their lengths (metadata may fill many kilobytes before the frame) to the first SOFn.
    private static (int, int)? JpegFrame(Stream s)
    {
        Span<byte> seg = stackalloc byte[9];
        while (true)
        {
            int b = s.ReadByte();
            if (b < 0) return null;
            if (b != 0xFF) return null;
            int marker;
            do marker = s.ReadByte(); while (marker == 0xFF); // fill bytes
            if (marker < 0 || marker is 0xD9 or 0xDA) return null; // end, or data before any frame
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) continue; // markers without a length
            if (Fill(s, seg[..2]) < 2) return null;
            int len = BinaryPrimitives.ReadUInt16BigEndian(seg);
            if (len < 2) return null;
            bool frame = marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC);
            if (frame)
            {
                // Precision, height, width.
                if (len < 7 || Fill(s, seg[..5]) < 5) return null;
                return Positive(BinaryPrimitives.ReadUInt16BigEndian(seg.Slice(3, 2)), BinaryPrimitives.ReadUInt16BigEndian(seg.Slice(1, 2)));
            }
            if (s.CanSeek)
            {
                if (s.Position + len - 2 > s.Length) return null;
                s.Seek(len - 2, SeekOrigin.Current);
            }
            else return null;
        }
    }

    private static (int, int)? Positive(uint w, uint h) =>
        w is > 0 and <= int.MaxValue && h is > 0 and <= int.MaxValue ? ((int)w, (int)h) : null;

    private static int Fill(Stream s, Span<byte> into)
    {
        int n = 0;
        while (n < into.Length)
        {
            int r = s.Read(into[n..]);
            if (r == 0) break;
            n += r;
        }
        return n;
    }
}
