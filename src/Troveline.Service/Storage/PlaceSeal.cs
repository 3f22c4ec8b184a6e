using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Troveline.Service.Storage;

/// <summary>
/// Keeps positions unreadable at rest: AES-256-GCM over the numbers, bound to the row they belong to (so a
/// sealed value cannot be moved to another row), with a key that never enters the database. The key lives in
/// the data folder (created on first start, owner-only) or wherever the operator keeps it.
/// </summary>
public sealed class PlaceSeal
{
    public const string KeyFileName = "place.key";

    /// <summary>Size of the cell, in degrees (about 330 m north-south), whose keyed tag finds a hidden thing (see
    /// <see cref="CellTag"/>): wider than the 50 m within which hidden things are found, so a lookup needs at most a
    /// few cells, yet small enough that it opens only the seals of the hidden things near it.</summary>
    public const double CellDeg = 0.003;

    private const int NonceBytes = 12, TagBytes = 16, KeyBytes = 32;

    // One cipher per thread: nearby opens several sealed rows per request, and setting up the key each time
    // costs more than the decryption.
    private readonly ThreadLocal<AesGcm> _aes;

    private readonly byte[] _key;
    private readonly byte[] _cellKey;

    public PlaceSeal(byte[] key)
    {
        if (key.Length != KeyBytes) throw new ArgumentException($"A place key is {KeyBytes} bytes.", nameof(key));
        _key = key.ToArray();
        _aes = new ThreadLocal<AesGcm>(() => new AesGcm(_key, TagBytes));
        // Its own key for the index, derived from the place key, so a tag never weakens the seal.
        _cellKey = HMACSHA256.HashData(_key, "troveline hidden cell index"u8);
    }

    /// <summary>The operator's key file when given, else the data folder's, created when missing (tools and tests on a
    /// folder of their own; the service itself decides with <see cref="PlaceKeyCheck"/> whether it may make one).</summary>
    public static PlaceSeal Load(string dataDirectory, string? keyFile = null)
    {
        var path = keyFile ?? Path.Combine(dataDirectory, KeyFileName);
        if (keyFile is null && !File.Exists(path)) WriteKeyFile(path, NewKey());
        return new PlaceSeal(ReadKeyFile(path) ?? throw new PlaceKeyException($"The place key file {path} does not exist."));
    }

    public static byte[] NewKey() => RandomNumberGenerator.GetBytes(KeyBytes);

    /// <summary>The key in the file (base64), or null when there is no such file. A file that others may read is refused:
    /// with it and a copy of the database anyone could open every hidden position.</summary>
    public static byte[]? ReadKeyFile(string path)
    {
        if (!File.Exists(path)) return null;
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(path);
            var others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite;
            if ((mode & others) != 0)
                throw new PlaceKeyException($"The place key file {path} can be read by others (mode {Convert.ToString((int)mode, 8)}): "
                    + $"run chmod 600 {path}, and change the key with `troveline service admin rotate-place-key` if anyone may have copied it.");
        }
        var text = File.ReadAllText(path).Trim();
        byte[] key;
        try { key = Convert.FromBase64String(text); }
        catch (FormatException) { throw new PlaceKeyException($"The place key file {path} must hold {KeyBytes} bytes in base64."); }
        if (key.Length != KeyBytes) throw new PlaceKeyException($"The place key file {path} must hold {KeyBytes} bytes in base64.");
        return key;
    }

    /// <summary>Writes a key file readable by its owner only, flushed to disk. CreateNew: two processes starting on one
    /// folder at once must end with one key, not two (the second reads the first's).</summary>
    public static void WriteKeyFile(string path, byte[] key, bool replace = false)
    {
        var options = new FileStreamOptions { Mode = replace ? FileMode.Create : FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using var f = new FileStream(path, options);
            f.Write(Encoding.ASCII.GetBytes(Convert.ToBase64String(key) + "\n"));
            f.Flush(flushToDisk: true);
        }
        catch (IOException) when (!replace && File.Exists(path)) { /* the other process made it first */ }
    }

    /// <summary>Most cells one lookup computes tags for: a few anywhere, since near the poles, where the cells would
    /// narrow to nothing, a row of cells is one cell (<see cref="PolarLat"/>). A circle past it lists no hidden thing.</summary>
    public const int MaxCellsPerLookup = 256;

    /// <summary>Rows of cells wholly beyond this latitude (north or south) are one cell each, all the way round.</summary>
    public const double PolarLat = 89.5;

    /// <summary>The tags of every cell that may hold a point within radiusM of the centre (at most a few: a cell is far
    /// wider than the hidden radius), found from the circle's bounding boxes.</summary>
    public IReadOnlyList<byte[]> CellTags(double lat, double lon, double radiusM)
    {
        var cells = new HashSet<(long, long)>();
        foreach (var b in Rules.Geo.Bounds(lat, lon, radiusM))
        {
            var (r0, c0) = CellIndex(b.MinLat, b.MinLon);
            var (r1, c1) = CellIndex(b.MaxLat, b.MaxLon);
            for (var r = r0; r <= r1; r++)
            {
                var (from, to) = Polar(r) ? (0L, 0L) : (c0, c1);
                if (cells.Count + (to - from + 1) > MaxCellsPerLookup) return [];
                for (var c = from; c <= to; c++) cells.Add((r, c));
            }
        }
        return cells.Select(rc => Tag(rc.Item1, rc.Item2)).ToList();
    }

    /// <summary>The index tag of the cell holding a point: a keyed hash of the cell's numbers, so the database tells
    /// nothing of where a hidden thing is, not even roughly, and a lookup computes the tags it needs.</summary>
    public byte[] CellTag(double lat, double lon)
    {
        var (row, col) = CellIndex(lat, lon);
        return Tag(row, Polar(row) ? 0 : col);
    }

    private byte[] Tag(long row, long col)
    {
        Span<byte> cell = stackalloc byte[16];
        BinaryPrimitives.WriteInt64LittleEndian(cell, row);
        BinaryPrimitives.WriteInt64LittleEndian(cell[8..], col);
        return HMACSHA256.HashData(_cellKey, cell)[..16];
    }

    private static bool Polar(long row) => row * CellDeg >= PolarLat || (row + 1) * CellDeg <= -PolarLat;

    private static (long Row, long Col) CellIndex(double lat, double lon) =>
        ((long)Math.Floor(lat / CellDeg), (long)Math.Floor(Math.Min(lon, 180 - 1e-9) / CellDeg));

    /// <summary>The numbers (NaN for a missing one) sealed for the row named by context.</summary>
    public byte[] Seal(string context, params double[] values)
    {
        var plain = new byte[values.Length * 8];
        for (var i = 0; i < values.Length; i++) BinaryPrimitives.WriteDoubleLittleEndian(plain.AsSpan(i * 8), values[i]);
        var blob = new byte[NonceBytes + TagBytes + plain.Length];
        var nonce = blob.AsSpan(0, NonceBytes);
        RandomNumberGenerator.Fill(nonce);
        _aes.Value!.Encrypt(nonce, plain, blob.AsSpan(NonceBytes + TagBytes), blob.AsSpan(NonceBytes, TagBytes), Encoding.UTF8.GetBytes(context));
        return blob;
    }

    /// <summary>The numbers of a sealed value; throws when it was not sealed with this key for this row.</summary>
    public double[] Open(string context, byte[] blob)
    {
        if (blob.Length < NonceBytes + TagBytes || (blob.Length - NonceBytes - TagBytes) % 8 != 0)
            throw new CryptographicException("A sealed position is damaged.");
        var plain = new byte[blob.Length - NonceBytes - TagBytes];
        _aes.Value!.Decrypt(blob.AsSpan(0, NonceBytes), blob.AsSpan(NonceBytes + TagBytes), blob.AsSpan(NonceBytes, TagBytes), plain, Encoding.UTF8.GetBytes(context));
        var values = new double[plain.Length / 8];
        for (var i = 0; i < values.Length; i++) values[i] = BinaryPrimitives.ReadDoubleLittleEndian(plain.AsSpan(i * 8));
        return values;
    }

    /// <summary>The cell holding a point, as its edges (what an older version kept of a hidden thing in the index).</summary>
    public static (double MinLat, double MaxLat, double MinLon, double MaxLon) Cell(double lat, double lon)
    {
        var south = Math.Floor(lat / CellDeg) * CellDeg;
        var west = Math.Floor(lon / CellDeg) * CellDeg;
        return (south, Math.Min(90, south + CellDeg), west, Math.Min(180, west + CellDeg));
    }

    public static (double Lat, double Lon) CellCentre(double lat, double lon)
    {
        var c = Cell(lat, lon);
        return ((c.MinLat + c.MaxLat) / 2, (c.MinLon + c.MaxLon) / 2);
    }

    public static double? Value(double v) => double.IsNaN(v) ? null : v;
}
