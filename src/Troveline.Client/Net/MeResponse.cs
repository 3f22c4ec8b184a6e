namespace Troveline.Client.Net;

// Members are named exactly as the service's JSON keys.
/// <summary>Reply of "/api/me". <c>workspaces</c> may be null (treated as empty).</summary>
public sealed class MeResponse
{
    public string? id;
    public string? username;
    public List<WorkspaceDto>? workspaces;
}
