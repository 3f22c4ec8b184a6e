/*
 * Answers an opened locker with a session, its expiry, the items and what the caller may do.
 */
using System.Text.Json.Nodes;
using Troveline.Service.Lockers;

namespace Troveline.Service.Dtos;

public sealed record OpenResponse(
    string Session,
    DateTimeOffset ExpiresAt,
    IReadOnlyList<InventoryEntry> Items,
    bool OthersCanAdd,
    bool CanAdd,
    bool Mine,
    string Role,
    string Visibility,
    JsonNode? Appearance);
