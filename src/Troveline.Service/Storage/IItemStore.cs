namespace Troveline.Service.Storage;

/// <summary>
/// Items and blocks, submissions, stored-file rows and the storage figures built from them. Every change
/// here runs in one transaction together with the access-log event it causes.
/// </summary>
public interface IItemStore
{
    /// <summary>The item in any status; null when unknown.</summary>
    ItemRow? Get(string id);

    /// <summary>Live items of a thing, oldest first.</summary>
    IReadOnlyList<ItemRow> Live(string objectId);

    /// <summary>Live items and pending submissions of a thing, oldest first (the owner's view).</summary>
    IReadOnlyList<ItemRow> LiveAndPending(string objectId);

    /// <summary>
    /// Stores a new item ("live" or "pending"; pending ones become submissions) and its file row, after
    /// checking the workspace quota inside the same transaction, and logs <paramref name="logAction"/>
    /// as a success. <paramref name="inTransaction"/> runs under the write lock before the commit: it makes sure
    /// the item's file is in the content folder, so a concurrent purge can never delete it under the new row.
    /// </summary>
    ItemAddOutcome Add(ItemRow item, string logAction, Action? inTransaction = null);

    /// <summary>Moves a live or pending item to quarantine and logs the removal; false when it was neither.</summary>
    bool Remove(string itemId, string removedBy, long now);

    /// <summary>Approves (live) or rejects (deleted at once: it was never shown) a pending submission.</summary>
    ItemDecision Decide(string itemId, bool approve, long now);

    /// <summary>Undoes a removal still inside the retention time: a submission becomes pending again, anything else live.</summary>
    bool Restore(string itemId, long removedAfter);

    /// <summary>
    /// Brings a removed thing back, still inside the retention time: it returns to the spatial index and
    /// the items removed together with it come back as they were. False when it is not in quarantine.
    /// </summary>
    bool RestoreThing(string objectId, long removedAfter);

    /// <summary>Pending submissions of one thing by one author, or by everyone when authorId is null.</summary>
    long PendingCount(string objectId, string? authorId);

    /// <summary>Pending submissions on the live billboards of every workspace the account owns, oldest first.</summary>
    IReadOnlyList<QueuedItemRow> Queue(string ownerAccountId);

    ContentUsage Usage(string workspaceId, int biggest = 5);

    /// <summary>Every live thing of the workspace, newest first.</summary>
    IReadOnlyList<ContentObjectSummary> Objects(string workspaceId);

    /// <summary>Deletes for good what was removed at or before <paramref name="removedBefore"/> (items and the
    /// contents of removed things) and returns the files nothing refers to any more.</summary>
    ContentPurgeResult Purge(long removedBefore, long now);

    /// <summary>Drops the row of a file that no item uses any more and calls <paramref name="deleteFile"/> under
    /// the same write lock; false (nothing deleted) when an item still uses it.</summary>
    bool ForgetFileIfUnused(string hash, Action<string> deleteFile);

    /// <summary>Whether a row names this file; files without one are leftovers of an upload that never committed.</summary>
    bool HasFileRow(string hash);

    /// <summary>Hashes of file rows that no item uses (left by an interrupted purge).</summary>
    IReadOnlyList<string> UnusedFileRows();
}
