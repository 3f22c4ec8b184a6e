namespace Troveline.Client.Net;

// Members are named exactly as the service's JSON keys.
/// <summary>A workspace as seen by the signed-in account. Sizes in bytes.</summary>
public sealed class WorkspaceDto
{
    public string? id;
    public string? name;
    public string? role;
    public int memberCount;
    public long usedBytes;
    public long quotaBytes;
    public bool publicAllowed;
}
