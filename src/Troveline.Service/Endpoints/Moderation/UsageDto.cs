namespace Troveline.Service.Endpoints.Moderation;

/// <summary>Storage report of a workspace, bytes. Quarantined bytes no longer count against the quota.</summary>
public sealed record UsageDto(
    long UsedBytes,
    long QuotaBytes,
    long PendingBytes,
    long QuarantinedBytes,
    long FileCount,
    int RetentionDays,
    IReadOnlyList<UsageObject> Biggest);
