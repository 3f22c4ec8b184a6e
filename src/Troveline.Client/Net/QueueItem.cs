namespace Troveline.Client.Net;

// Members are named exactly as the service's JSON keys.
/// <summary>A submission in the review queue.</summary>
public sealed class QueueItem
{
    public string? id;
    public string? objectId;
    public string? objectName;
    public string? workspaceId;
    public string? workspaceName;
    public string? kind;
    public string? name;
    public string? mime;
    public string? author;
    public string? previewUrl;
    public string? contentUrl;
    public long sizeBytes;
    public DateTime submittedAt;
}
