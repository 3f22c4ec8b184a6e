/*
 * Answers login and registration with the plain token, its expiry and account.
 */
namespace Troveline.Service.Dtos;

public sealed record AuthResponse(string Token, DateTimeOffset ExpiresAt, AccountDto Account);
