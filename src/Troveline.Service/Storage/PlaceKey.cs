using System.Security.Cryptography;

namespace Troveline.Service.Storage;

/// <summary>
/// The key that seals hidden places, as the service finds it at start: in the operator's file, or in the data
/// folder's, made there only for a database that holds nothing sealed yet. The database keeps a check value sealed
/// with it, so a start with a missing key, another installation's key, or a key others may read is refused with one
/// line that says what to do, instead of answering every hidden thing with an error. Losing the key is the
/// operator's choice only: <c>admin rotate-place-key</c> changes it, <c>admin forget-hidden-places</c> starts over.
/// </summary>
public sealed class PlaceKey
{
    private const string CheckContext = "place-key-check";

    private PlaceKey(string path, byte[] key, bool isNew)
    {
        Path = path;
        Key = key;
        IsNew = isNew;
        Seal = new PlaceSeal(key);
    }

    public string Path { get; }

    /// <summary>True when there was no key file: the key is made now and written only once the database has shown it
    /// holds nothing sealed with another.</summary>
    public bool IsNew { get; }

    public PlaceSeal Seal { get; }

    private byte[] Key { get; }

    /// <summary>The key file named by the operator (which must exist) or the data folder's (which may not yet).</summary>
    public static PlaceKey Open(string dataDirectory, string? keyFile)
    {
        var path = System.IO.Path.GetFullPath(keyFile ?? System.IO.Path.Combine(dataDirectory, PlaceSeal.KeyFileName));
        var key = PlaceSeal.ReadKeyFile(path);
        if (key is not null) return new PlaceKey(path, key, isNew: false);
        if (keyFile is not null)
            throw new PlaceKeyException($"The place key file {path} does not exist: give --place-key the file this database's key is in "
                + "(a mistyped path would otherwise start over with a new key).");
        return new PlaceKey(path, PlaceSeal.NewKey(), isNew: true);
    }

    /// <summary>Checks the key against the database, or stores its check value in a database that has none (writing a new
    /// key's file first). Throws <see cref="PlaceKeyException"/> when the key is missing or not the database's.</summary>
    public Task CheckAsync(StoreDb db, CancellationToken ct = default) => db.WriteAsync(async s =>
    {
        await db.LockAsync(s, "troveline-place-key");
        var check = (byte[]?)await s.Scalar("SELECT sealed FROM place_key_check");
        if (check is null)
        {
            if (IsNew && await HoldsSealed(s)) throw Missing();
            if (IsNew) WriteNewFile();
            await s.Execute("INSERT INTO place_key_check(sealed) VALUES ($1)", Seal.Seal(CheckContext, 1));
            return;
        }
        if (!Fits(check)) throw IsNew ? Missing() : Foreign();
    }, ct);

    /// <summary>Whether this key opens the check value (for the admin commands that replace it).</summary>
    public bool Fits(byte[] check)
    {
        try
        {
            Seal.Open(CheckContext, check);
            return true;
        }
        catch (CryptographicException) { return false; }
    }

    /// <summary>A new key at this key's path, not yet written.</summary>
    public PlaceKey Successor() => new(Path, PlaceSeal.NewKey(), isNew: true);

    /// <summary>Writes this key over the file (after the database has been moved to it).</summary>
    public void Replace() => WriteTo(Path);

    /// <summary>Writes this key to a file of its own, readable by its owner only.</summary>
    public void WriteTo(string path) => PlaceSeal.WriteKeyFile(path, Key, replace: true);

    /// <summary>This key's check value, for a database moved to it.</summary>
    public byte[] CheckValue() => Seal.Seal(CheckContext, 1);

    private void WriteNewFile()
    {
        var dir = System.IO.Path.GetDirectoryName(Path)!;
        Directory.CreateDirectory(dir);
        PlaceSeal.WriteKeyFile(Path, Key);
        if (PlaceSeal.ReadKeyFile(Path) is { } written && !written.AsSpan().SequenceEqual(Key))
            throw new PlaceKeyException($"Another process made the place key {Path} at the same moment; start the service again.");
    }

    public static async Task<bool> HoldsSealed(DbSession s) =>
        await s.Scalar("SELECT 1 FROM objects WHERE sealed_place IS NOT NULL LIMIT 1") is not null
        || await s.Scalar("SELECT 1 FROM account_places LIMIT 1") is not null;

    private PlaceKeyException Missing() => new(
        $"The place key file {Path} is missing, but this database holds hidden places sealed with it. Restore the file from your backup "
        + "(every instance on one database needs the same --place-key FILE), "
        + "or run `troveline service admin forget-hidden-places` to start over without them.");

    private PlaceKeyException Foreign() => new(File.Exists(Path + ".next")
        ? $"The place key file {Path} is not the key this database's hidden places were sealed with, but {Path}.next may be: a change of "
          + $"key was interrupted. Move {Path}.next to {Path} and start again."
        : $"The place key file {Path} is not the key this database's hidden places were sealed with (another installation's?). Restore the "
          + "right one (every instance on one database needs the same --place-key FILE), or run `troveline service admin forget-hidden-places` to start over without them.");
}
