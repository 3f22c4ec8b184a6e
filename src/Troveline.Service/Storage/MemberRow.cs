/*
 * Carries one membership joined with its username; JoinedAt is Unix milliseconds.
 */
namespace Troveline.Service.Storage;

public sealed record MemberRow(string AccountId, string Username, string Role, long JoinedAt);
