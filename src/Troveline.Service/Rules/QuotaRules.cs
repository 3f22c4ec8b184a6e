namespace Troveline.Service.Rules;

/// <summary>
/// Storage quota arithmetic. Live items and pending submissions count; quarantined files do not.
/// A quota of 0 means the workspace has no limit.
/// </summary>
public static class QuotaRules
{
    public static bool Unlimited(long quotaBytes) => quotaBytes <= 0;

    /// <summary>True when <paramref name="incomingBytes"/> more still fit: reaching the quota exactly is allowed.</summary>
    public static bool Fits(long usedBytes, long quotaBytes, long incomingBytes) =>
        Unlimited(quotaBytes) || (incomingBytes <= quotaBytes && usedBytes <= quotaBytes - incomingBytes);

    /// <summary>True when nothing more fits at all; used to refuse an upload before reading its body.</summary>
    public static bool Full(long usedBytes, long quotaBytes) => !Unlimited(quotaBytes) && usedBytes >= quotaBytes;
}
