namespace Troveline.Service.Storage;

/// <summary>A workspace's storage figures, in bytes. Used counts live items and pending submissions of
/// live things; quarantined counts removed bytes not yet deleted for good, which no longer count.</summary>
public sealed record ContentUsage(long UsedBytes, long QuotaBytes, long PendingBytes, long QuarantinedBytes,
    long FileCount, IReadOnlyList<ContentObjectSummary> Biggest);
