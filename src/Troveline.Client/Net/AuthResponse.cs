namespace Troveline.Client.Net;

// Members are named exactly as the service's JSON keys.
/// <summary>Reply of sign-in and registration.</summary>
public sealed class AuthResponse
{
    public string? token;
    public DateTime expiresAt;
    public AccountDto? account;
    /// <summary>This device's token for the next sign-in (empty from a service that has none).</summary>
    public string? device;
}
