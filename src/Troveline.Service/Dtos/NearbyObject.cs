/*
 * Describes one object relative to a position, by distance and bearing; Lat and Lon are required
 * here, while AccuracyM, Precise and Appearance may be null.
 */
using System.Text.Json.Nodes;

namespace Troveline.Service.Dtos;

public sealed record NearbyObject(
    string Id,
    string Type,
    string Name,
    string WorkspaceId,
    string WorkspaceName,
    double Lat,
    double Lon,
    double HeightM,
    double? AccuracyM,
    double DistanceM,
    double BearingDeg,
    bool Engageable,
    int Cluster,
    bool Mine,
    bool Hidden,
    string Visibility,
    bool Member,
    PreciseDto? Precise,
    JsonNode? Appearance);
