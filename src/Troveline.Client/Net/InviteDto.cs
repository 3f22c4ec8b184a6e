namespace Troveline.Client.Net;

// Members are named exactly as the service's JSON keys.
/// <summary>An invitation code.</summary>
public sealed class InviteDto
{
    public string? code;
    public DateTime expiresAt;
    public int usesLeft;
}
