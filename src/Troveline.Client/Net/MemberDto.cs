namespace Troveline.Client.Net;

// Members are named exactly as the service's JSON keys.
/// <summary>A member of a workspace.</summary>
public sealed class MemberDto
{
    public string? accountId;
    public string? username;
    public string? role;
    public DateTime joinedAt;
}
