/*
 * Identifies a placed object and adds a CloseBy count.
 */
namespace Troveline.Service.Dtos;

public sealed record PlacedDto(string Id, string Name, string Type, int CloseBy);
