/*
 * Returns a list of nearby objects with two radii in metres.
 */
namespace Troveline.Service.Dtos;

public sealed record NearbyResponse(double RadiusM, double EngageRadiusM, IReadOnlyList<NearbyObject> Objects);
