using System.Text.Json.Nodes;

namespace Troveline.Client.Net;

// Members are named exactly as the service's JSON keys.
/// <summary>A thing near the position sent with the request. Distances in metres, angles in degrees clockwise from north. A reply without "visibility" and "member" means a workspace thing of one's own workspace.</summary>
public sealed class NearbyObject
{
    public string? id;
    public string? type;
    public string? name;
    public string? workspaceId;
    public string? workspaceName;
    public double lat;
    public double lon;
    public float heightM;
    public float? accuracyM;
    public double distanceM;
    public double bearingDeg;
    public bool engageable;
    public int cluster;
    public bool mine;
    public bool hidden;
    public string? visibility = "workspace";
    public bool member = true;
    public PreciseDto? precise;
    public JsonObject? appearance;
}
