namespace Troveline.Service.Storage.Sqlite;

/// <summary>The columns a nearby query selects and where each lands. Only what the answer shows, read by
/// position: each value read is a call into SQLite, and on the hot path those calls were most of the cost.</summary>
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
}
