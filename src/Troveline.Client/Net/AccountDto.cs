namespace Troveline.Client.Net;

// Members are named exactly as the service's JSON keys.
/// <summary>An account.</summary>
public sealed class AccountDto
{
    public string? id;
    public string? username;
}
