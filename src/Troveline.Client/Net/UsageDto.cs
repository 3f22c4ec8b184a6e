namespace Troveline.Client.Net;

// Members are named exactly as the service's JSON keys.
/// <summary>Storage report of a workspace, in bytes.</summary>
public sealed class UsageDto
{
    public long usedBytes;
    public long quotaBytes;
    public long pendingBytes;
    public long quarantinedBytes;
    public long fileCount;
    public int retentionDays;
    public List<UsageObject>? biggest;
}
