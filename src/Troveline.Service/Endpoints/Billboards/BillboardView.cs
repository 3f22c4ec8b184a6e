using System.Text.Json.Nodes;
using Troveline.Service.Lockers;

namespace Troveline.Service.Endpoints.Billboards;

/// <summary>Reply of viewing a billboard. The page addresses carry the viewing token (<see cref="Session"/>);
/// <see cref="RawPageUrl"/> is null unless the billboard runs its own HTML. Role is null for non-members.</summary>
public sealed record BillboardView(
    string Session,
    string PageUrl,
    string? RawPageUrl,
    string RenderMode,
    string Name,
    string WorkspaceName,
    string? Role,
    JsonNode? Appearance,
    DateTimeOffset ExpiresAt,
    bool Mine,
    bool SubmissionsOpen,
    bool CanPublish,
    bool CanSubmit,
    long MyPending,
    long? PendingTotal,
    IReadOnlyList<InventoryEntry> Items);
