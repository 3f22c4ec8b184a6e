using System.Text.Json.Nodes;

namespace Troveline.Client.Net;

// Members are named exactly as the service's JSON keys.
/// <summary>Reply when a billboard is viewed. The page addresses are paths for <see cref="Api.Url"/>.</summary>
public sealed class BillboardView
{
    public string? session;
    public string? pageUrl;
    public string? rawPageUrl;
    public string? renderMode;
    public string? name;
    public string? workspaceName;
    public string? role;
    public JsonObject? appearance;
    public DateTime expiresAt;
    public bool mine;
    public bool submissionsOpen;
    public bool canPublish;
    public bool canSubmit;
    public long myPending;
    public long? pendingTotal;
    public List<ItemDto>? items;
}
