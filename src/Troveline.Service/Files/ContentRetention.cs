using Troveline.Service.Storage;

namespace Troveline.Service.Files;

/// <summary>
/// Keeps the file folder and the database in agreement: at start-up it deletes what interrupted uploads
/// left (temporary files, and files renamed into place whose row never committed); periodically it deletes
/// for good what was removed more than <see cref="RetentionDays"/> days ago.
/// </summary>
public sealed class ContentRetention
{
    public const int RetentionDays = 30;

    private readonly IItemStore _items;
    private readonly IContentFiles _files;
    private readonly TimeProvider _time;

    public ContentRetention(IItemStore items, IContentFiles files, TimeProvider time)
    {
        _items = items;
        _files = files;
        _time = time;
    }

    /// <summary>Run before uploads are accepted: a file without a row can then only be a leftover.</summary>
    public (int Temporary, int Orphans) SweepLeftovers()
    {
        var temp = _files.SweepTemporary();
        var orphans = _files.SweepUnreferenced(_items.HasFileRow);
        foreach (var hash in _items.UnusedFileRows()) _items.ForgetFileIfUnused(hash, _files.Delete);
        return (temp, orphans);
    }

    /// <summary>Deletes for good what left more than the retention time ago; returns the item count.</summary>
    public int PurgeExpired()
    {
        var now = _time.GetUtcNow();
        var result = _items.Purge(now.AddDays(-RetentionDays).ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds());
        foreach (var hash in result.UnusedFiles) _items.ForgetFileIfUnused(hash, _files.Delete);
        return result.Items;
    }
}
