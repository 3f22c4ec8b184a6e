namespace Troveline.Service.Storage;

/// <summary>A thing the account may see near a point, with its distance from that point in metres.</summary>
public sealed record NearbyRow(NearbyThing Thing, string WorkspaceName, bool Member, double DistanceM);
