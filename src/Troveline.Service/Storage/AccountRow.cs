/*
 * Holds one account as an immutable value, CreatedAt in Unix milliseconds.
 */
namespace Troveline.Service.Storage;

public sealed record AccountRow(string Id, string Username, string PasswordHash, long CreatedAt, bool Disabled);
