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

    /// <summary>Size of the coarse cell, in degrees (about 330 m north-south), that stands in for a hidden position
    /// in the columns and the spatial index: far coarser than the 50 m within which hidden things are found, yet
    /// small enough that a nearby query meets only the hidden things of a few cells.</summary>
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

    /// <summary>What the database keeps of its key: a keyed hash that tells whether a key is the right one and
    /// nothing else about it.</summary>
    public string CheckValue => Convert.ToHexStringLower(HMACSHA256.HashData(_key, "troveline place key check"u8)[..16]);

    /// <summary>The index tag of the cell holding a point: a keyed hash of the cell's numbers, so the database tells
    /// nothing of where a hidden thing is, not even roughly, and a lookup computes the tags it needs.</summary>
    public byte[] CellTag(double lat, double lon)
    {
        var (row, col) = CellIndex(lat, lon);
        Span<byte> cell = stackalloc byte[16];
        BinaryPrimitives.WriteInt64LittleEndian(cell, row);
        BinaryPrimitives.WriteInt64LittleEndian(cell[8..], col);
        return HMACSHA256.HashData(_cellKey, cell)[..16];
    }

    /// <summary>Most cells one lookup computes tags for: a few anywhere people live; only within a few hundred metres of
    /// a pole, where the cells narrow to nothing, does a circle meet more, and there no hidden thing is listed.</summary>
    public const int MaxCellsPerLookup = 256;

    /// <summary>The tags of every cell that may hold a point within radiusM of the centre (at most a few: a cell is far
    /// wider than the hidden radius), found from the circle's bounding boxes.</summary>
    public IReadOnlyList<byte[]> CellTags(double lat, double lon, double radiusM)
    {
        var cells = new HashSet<(long, long)>();
        foreach (var b in Rules.Geo.Bounds(lat, lon, radiusM))
        {
            var (r0, c0) = CellIndex(b.MinLat, b.MinLon);
            var (r1, c1) = CellIndex(b.MaxLat, b.MaxLon);
            if ((r1 - r0 + 1) * (c1 - c0 + 1) + cells.Count > MaxCellsPerLookup) return [];
            for (var r = r0; r <= r1; r++)
                for (var c = c0; c <= c1; c++)
                    cells.Add((r, c));
        }
        return cells.Select(rc => CellTag((rc.Item1 + 0.5) * CellDeg, (rc.Item2 + 0.5) * CellDeg)).ToList();
    }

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

    /// <summary>The cell holding a point: its south-west corner in whole cells.</summary>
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

    /// <summary>Metres from a point to the nearest edge of a cell (0 inside it), the cell given by its centre:
    /// what a hidden thing can be no nearer than, known without opening its position.</summary>
    public static double DistanceToCellM(double lat, double lon, double cellLat, double cellLon)
    {
        var (s, n, w, e) = Cell(cellLat, cellLon);
        // The nearer edge going either way round: across the 180° meridian a cell at -180 lies just east of 179.9999.
        var edgeLon = lon >= w && lon <= e ? lon : DegreesApart(lon, w) <= DegreesApart(lon, e) ? w : e;
        return Rules.Geo.DistanceM(lat, lon, Math.Clamp(lat, s, n), edgeLon);
    }

    private static double DegreesApart(double a, double b) => Math.Abs(((a - b) % 360 + 540) % 360 - 180);

    public static double? Value(double v) => double.IsNaN(v) ? null : v;
}
