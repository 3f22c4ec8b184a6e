using System.Text.Json.Nodes;

namespace Troveline.Client.Net;

// Members are named exactly as the service's JSON keys.
/// <summary>Reply when a locker is opened with its code. <c>session</c> goes back in the "X-Locker-Session" header.</summary>
public sealed class OpenResponse
{
    public string? session;
    public DateTime expiresAt;
    public List<ItemDto>? items;
    public bool othersCanAdd;
    public bool canAdd;
    public bool mine;
    public string? role;
    public string? visibility;
    public JsonObject? appearance;
}
