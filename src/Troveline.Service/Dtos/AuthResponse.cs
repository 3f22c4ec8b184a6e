namespace Troveline.Service.Dtos;

/// <summary>A sign-in: the bearer token, and the device token that marks this device as one the account signed in
/// from (sent back with the next sign-in, which then trades it for a new one).</summary>
public sealed record AuthResponse(string Token, DateTimeOffset ExpiresAt, AccountDto Account, string Device);
