namespace Troveline.Service.Storage;

/// <summary>
/// Items and blocks, submissions, stored-file rows and the storage figures built from them. Every change
/// here runs in one transaction together with the access-log event it causes.
/// </summary>
public interface IItemStore
{
    /// <summary>The item in any status; null when unknown.</summary>
    Task<ItemRow?> GetAsync(string id, CancellationToken ct = default);

    /// <summary>Live items of a thing, oldest first.</summary>
    Task<IReadOnlyList<ItemRow>> LiveAsync(string objectId, CancellationToken ct = default);

    /// <summary>Live items and pending submissions of a thing, oldest first (the owner's view).</summary>
    Task<IReadOnlyList<ItemRow>> LiveAndPendingAsync(string objectId, CancellationToken ct = default);

    /// <summary>
    /// Stores a new item ("live" or "pending"; pending ones become submissions) and its file row, after
    /// checking the workspace quota inside the same transaction, and logs <paramref name="logAction"/>
    /// as a success. <paramref name="inTransaction"/> runs under the write lock before the commit: it makes sure
    /// the item's file is in the content folder, so a concurrent purge can never delete it under the new row.
    /// </summary>
    Task<ItemAddOutcome> AddAsync(ItemRow item, string logAction, Func<Task>? inTransaction = null, CancellationToken ct = default);

    /// <summary>Moves a live or pending item to quarantine and logs the removal; false when it was neither.</summary>
    Task<bool> RemoveAsync(string itemId, string removedBy, long now, CancellationToken ct = default);

    /// <summary>Approves (live) or rejects (deleted at once: it was never shown) a pending submission.</summary>
    Task<ItemDecision> DecideAsync(string itemId, bool approve, long now, CancellationToken ct = default);

    /// <summary>Undoes a removal still inside the retention time: a submission becomes pending again, anything else live.</summary>
    Task<bool> RestoreAsync(string itemId, long removedAfter, CancellationToken ct = default);

    /// <summary>
    /// Brings a removed thing back, still inside the retention time: it returns to the spatial index and
    /// the items removed together with it come back as they were. False when it is not in quarantine.
    /// </summary>
    Task<bool> RestoreThingAsync(string objectId, long removedAfter, CancellationToken ct = default);

    /// <summary>Pending submissions of one thing by one author, or by everyone when authorId is null.</summary>
    Task<long> PendingCountAsync(string objectId, string? authorId, CancellationToken ct = default);

    /// <summary>Pending submissions on the live billboards of every workspace the account owns, oldest first.</summary>
    Task<IReadOnlyList<QueuedItemRow>> QueueAsync(string ownerAccountId, CancellationToken ct = default);

    Task<ContentUsage> UsageAsync(string workspaceId, int biggest = 5, CancellationToken ct = default);

    /// <summary>Every live thing of the workspace, newest first.</summary>
    Task<IReadOnlyList<ContentObjectSummary>> ObjectsAsync(string workspaceId, CancellationToken ct = default);

    /// <summary>Deletes for good what was removed at or before <paramref name="removedBefore"/> (items and the
    /// contents of removed things) and returns the files nothing refers to any more.</summary>
    Task<ContentPurgeResult> PurgeAsync(long removedBefore, long now, CancellationToken ct = default);

    /// <summary>Drops the row of a file that no item uses any more and calls <paramref name="deleteFile"/> under
    /// the same write lock; false (nothing deleted) when an item still uses it.</summary>
    Task<bool> ForgetFileIfUnusedAsync(string hash, Func<string, Task> deleteFile, CancellationToken ct = default);

    /// <summary>Whether a row names this file; files without one are leftovers of an upload that never committed.</summary>
    Task<bool> HasFileRowAsync(string hash, CancellationToken ct = default);

    /// <summary>Hashes of file rows that no item uses (left by an interrupted purge).</summary>
    Task<IReadOnlyList<string>> UnusedFileRowsAsync(CancellationToken ct = default);
}
