using System.Text.Json.Nodes;

namespace Troveline.Service.Dtos;

/// <summary>Heights and accuracies go out in single precision, as the app holds them (the wire-record test keeps the two alike).</summary>
public sealed record NearbyObject(
    string Id,
    string Type,
    string Name,
    string WorkspaceId,
    string WorkspaceName,
    double Lat,
    double Lon,
    float HeightM,
    float? AccuracyM,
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
