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

    public PlaceSeal(byte[] key)
    {
        if (key.Length != KeyBytes) throw new ArgumentException($"A place key is {KeyBytes} bytes.", nameof(key));
        var copy = key.ToArray();
        _aes = new ThreadLocal<AesGcm>(() => new AesGcm(copy, TagBytes));
    }

    /// <summary>The operator's key file when given, else the data folder's, created when missing. The file holds
    /// the key in base64.</summary>
    public static PlaceSeal Load(string dataDirectory, string? keyFile = null)
    {
        var path = keyFile ?? Path.Combine(dataDirectory, KeyFileName);
        if (keyFile is null && !File.Exists(path)) TryCreate(path);
        if (!File.Exists(path)) throw new FileNotFoundException($"The place key file {path} does not exist.", path);
        var text = File.ReadAllText(path).Trim();
        byte[] key;
        try { key = Convert.FromBase64String(text); }
        catch (FormatException) { throw new InvalidDataException($"The place key file {path} must hold {KeyBytes} bytes in base64."); }
        if (key.Length != KeyBytes) throw new InvalidDataException($"The place key file {path} must hold {KeyBytes} bytes in base64.");
        return new PlaceSeal(key);
    }

    // CreateNew: two processes starting on one folder at once must end with one key, not two.
    private static void TryCreate(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using var f = new FileStream(path, options);
            f.Write(Encoding.ASCII.GetBytes(Convert.ToBase64String(RandomNumberGenerator.GetBytes(KeyBytes)) + "\n"));
            f.Flush(flushToDisk: true);
        }
        catch (IOException) when (File.Exists(path)) { /* the other process made it first */ }
    }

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
