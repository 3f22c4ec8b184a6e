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

    /// <summary>Runs beside uploads: the file stores sweep only what is older than the uploads in flight, so a
    /// file without a row can only be a leftover.</summary>
    public async Task<(int Temporary, int Orphans)> SweepLeftoversAsync(CancellationToken ct = default)
    {
        var temp = await _files.SweepTemporaryAsync(ct);
        var orphans = await _files.SweepUnreferencedAsync(hash => _items.HasFileRowAsync(hash, ct), ct);
        foreach (var hash in await _items.UnusedFileRowsAsync(ct)) await _items.ForgetFileIfUnusedAsync(hash, h => _files.DeleteAsync(h, ct), ct);
        return (temp, orphans);
    }

    /// <summary>Deletes for good what left more than the retention time ago; returns the item count.</summary>
    public async Task<int> PurgeExpiredAsync(CancellationToken ct = default)
    {
        var now = _time.GetUtcNow();
        var result = await _items.PurgeAsync(now.AddDays(-RetentionDays).ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds(), ct);
        foreach (var hash in result.UnusedFiles) await _items.ForgetFileIfUnusedAsync(hash, h => _files.DeleteAsync(h, ct), ct);
        return result.Items;
    }
}
