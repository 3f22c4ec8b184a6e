namespace Troveline.Service.Storage;

/// <summary>The columns a nearby query selects and where each lands. Only what the answer shows, read by
/// position: on the hot path, looking each value up by name was a good part of the cost.</summary>
internal static class NearbyColumns
{
    public const string Select = """
        o.id, o.workspace_id, o.creator_id, o.type, o.name, o.lat, o.lon, o.accuracy_m, o.height_m, o.location_mode,
        o.visibility, o.placement, o.precise_alt_m, o.precise_heading_deg, o.precise_accuracy_m, o.appearance, o.sealed_place,
        w.name AS ws_name, m.account_id IS NOT NULL AS is_member
        """;

    public const int Id = 0, WorkspaceId = 1, CreatorId = 2, Type = 3, Name = 4, Lat = 5, Lon = 6, AccuracyM = 7, HeightM = 8,
        LocationMode = 9, Visibility = 10, Placement = 11, PreciseAltM = 12, PreciseHeadingDeg = 13, PreciseAccuracyM = 14,
        Appearance = 15, SealedPlace = 16, WorkspaceName = 17, IsMember = 18;

    /// <summary>The joins that give each row its workspace's name and the account's membership; me is the
    /// parameter holding the account id.</summary>
    public static string Joins(string me) => $"""
        JOIN workspaces w ON w.id = o.workspace_id
        LEFT JOIN members m ON m.workspace_id = o.workspace_id AND m.account_id = {me}
        """;

    /// <summary>Who may see a live thing: anyone for public, members for workspace, the creator (still a member)
    /// for personal.</summary>
    public static string Visible(string me) => $"""
        o.removed_at IS NULL AND (o.visibility = 'public'
          OR (m.account_id IS NOT NULL AND (o.visibility = 'workspace' OR o.creator_id = {me})))
        """;
}
