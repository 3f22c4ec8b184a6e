/*
 * Gives clients an account's id and name, without its password hash.
 */
namespace Troveline.Service.Dtos;

public sealed record AccountDto(string Id, string Username);
