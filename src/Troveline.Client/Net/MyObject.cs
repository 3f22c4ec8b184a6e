using System.Text.Json.Nodes;

namespace Troveline.Client.Net;

// Members are named exactly as the service's JSON keys.
/// <summary>A thing created by the signed-in account; without a stored location <c>lat</c> and <c>lon</c> have no value.</summary>
public sealed class MyObject
{
    public string? id;
    public string? type;
    public string? name;
    public string? workspaceId;
    public string? workspaceName;
    public string? locationMode;
    public string? visibility;
    public string? placement;
    public double? lat;
    public double? lon;
    public float heightM;
    public DateTime createdAt;
    public long itemCount;
    public long pendingCount;
    public DateTime? lastEventAt;
    public long failures7d;
    public JsonObject? appearance;
}
