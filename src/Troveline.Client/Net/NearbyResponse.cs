namespace Troveline.Client.Net;

// Members are named exactly as the service's JSON keys.
/// <summary>Reply of "/api/nearby".</summary>
public sealed class NearbyResponse
{
    public double radiusM;
    public double engageRadiusM;
    public List<NearbyObject>? objects;
}
