using System.Buffers.Binary;
using System.Text;

namespace Troveline.Service.Tests.Content;

/// <summary>Minimal MP4 files: an ftyp box, padding "mdat", and a moov whose tracks have the given handlers.</summary>
public static class IsoMediaBuilder
{
    public static byte[] File(string brand, params string[] handlers)
    {
        var tracks = handlers.Select(h => Box("trak", Box("mdia", Box("hdlr", new byte[8].Concat(Encoding.ASCII.GetBytes(h)).Concat(new byte[13]).ToArray()))));
        return Box("ftyp", Encoding.ASCII.GetBytes(brand + "\0\0\0\0isom"))
            .Concat(Box("mdat", new byte[300]))                    // media first, index last: not "fast start"
            .Concat(Box("moov", Box("mvhd", new byte[100]).Concat(tracks.SelectMany(t => t)).ToArray()))
            .ToArray();
    }

    private static byte[] Box(string type, byte[] body)
    {
        var b = new byte[8 + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(b, (uint)b.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(b, 4);
        body.CopyTo(b, 8);
        return b;
    }
}
