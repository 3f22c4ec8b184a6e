/*
 * Describes one workspace member with role and time of joining.
 */
namespace Troveline.Service.Dtos;

public sealed record MemberDto(string AccountId, string Username, string Role, DateTimeOffset JoinedAt);
