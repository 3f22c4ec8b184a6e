/*
 * Carries one object with its workspace, counts and last event; Lat, Lon, LastEventAt and
 * Appearance may be null, so readers must allow for that.
 */
using System.Text.Json.Nodes;

namespace Troveline.Service.Dtos;

public sealed record MyObject(
    string Id,
    string Type,
    string Name,
    string WorkspaceId,
    string WorkspaceName,
    string LocationMode,
    string Visibility,
    string Placement,
    double? Lat,
    double? Lon,
    float HeightM,
    DateTimeOffset CreatedAt,
    long ItemCount,
    long PendingCount,
    DateTimeOffset? LastEventAt,
    long Failures7d,
    JsonNode? Appearance);
