/*
 * Reports an invite's code, its expiry and the uses left.
 */
namespace Troveline.Service.Dtos;

public sealed record InviteDto(string Code, DateTimeOffset ExpiresAt, int UsesLeft);
