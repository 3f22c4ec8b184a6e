using System.Buffers.Binary;

namespace Troveline.Service.Files;

/// <summary>Reads the EXIF orientation tag (1 to 8) of a JPEG so the app can turn photos upright.</summary>
public static class JpegOrientation
{
    /// <summary>How much of the file to read: the EXIF block sits in the first segments.</summary>
    public const int ScanBytes = 128 * 1024;

    /// <summary>The orientation, or null when the data is not a JPEG or carries none (which means 1).</summary>
    public static int? Read(ReadOnlySpan<byte> jpeg)
    {
        if (jpeg.Length < 4 || jpeg[0] != 0xFF || jpeg[1] != 0xD8) return null;
        int pos = 2;
        while (pos + 4 <= jpeg.Length)
        {
            if (jpeg[pos] != 0xFF) return null;
            byte marker = jpeg[pos + 1];
            if (marker == 0xFF) { pos++; continue; } // fill byte
            if (marker is 0xDA or 0xD9) return null; // image data starts: no EXIF before it
            int len = BinaryPrimitives.ReadUInt16BigEndian(jpeg.Slice(pos + 2, 2));
            if (len < 2 || pos + 2 + len > jpeg.Length) return null;
            var body = jpeg.Slice(pos + 4, len - 2);
            if (marker == 0xE1 && body.StartsWith("Exif\0\0"u8)) return FromTiff(body[6..]);
            pos += 2 + len;
        }
        return null;
    }

    private static int? FromTiff(ReadOnlySpan<byte> tiff)
    {
        if (tiff.Length < 8) return null;
        bool little = tiff[0] == 'I' && tiff[1] == 'I';
        if (!little && !(tiff[0] == 'M' && tiff[1] == 'M')) return null;
        uint ifd = U32(tiff, 4, little);
        if (ifd > (uint)tiff.Length - 2) return null;
        int count = U16(tiff, (int)ifd, little);
        for (int i = 0; i < count; i++)
        {
            int entry = (int)ifd + 2 + i * 12;
            if (entry + 12 > tiff.Length) return null;
            if (U16(tiff, entry, little) != 0x0112) continue;
            int value = U16(tiff, entry + 8, little); // SHORT stored in the first two bytes of the value field
            return value is >= 1 and <= 8 ? value : null;
        }
        return null;
    }

    private static int U16(ReadOnlySpan<byte> b, int at, bool little) => little
        ? BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(at, 2))
        : BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> b, int at, bool little) => little
        ? BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(at, 4))
        : BinaryPrimitives.ReadUInt32BigEndian(b.Slice(at, 4));
}
