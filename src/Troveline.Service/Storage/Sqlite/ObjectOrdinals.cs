/*
 * Ties the column names of a thing's row to their positions in one reader. SqliteObjectStore calls
 * Of before mapping and hands the result to its Map methods. The positions hold for that reader's
 * result alone, as a SELECT with other columns may shift them.
 */
using Microsoft.Data.Sqlite;

namespace Troveline.Service.Storage.Sqlite;

/// <summary>Where a reader of <c>objects</c> rows holds each column, looked up once per reader rather than once
/// per value.</summary>
internal sealed record ObjectOrdinals(int Seq, int Id, int WorkspaceId, int CreatorId, int Type, int Name, int Lat, int Lon,
    int AccuracyM, int HeightM, int GpsAltM, int LocationMode, int Visibility, int Placement, int PreciseAltM, int PreciseHeadingDeg,
    int PreciseAccuracyM, int Appearance, int CodeHash, int OthersCanAdd, int SubmissionsOpen, int RenderMode, int CooldownUntil,
    int CreatedAt, int RemovedAt, int RemovedBy, int SealedPlace)
{
    /// <summary>
    /// The arguments are ints matched by position, so their order must follow the record's
    /// parameter list; a swap would compile and read the wrong column. GetOrdinal throws on a
    /// missing name, so the query has to return these columns, as o.* does.
    /// </summary>
    public static ObjectOrdinals Of(SqliteDataReader r) => new(
        r.GetOrdinal("seq"), r.GetOrdinal("id"), r.GetOrdinal("workspace_id"), r.GetOrdinal("creator_id"), r.GetOrdinal("type"),
        r.GetOrdinal("name"), r.GetOrdinal("lat"), r.GetOrdinal("lon"), r.GetOrdinal("accuracy_m"), r.GetOrdinal("height_m"),
        r.GetOrdinal("gps_alt_m"), r.GetOrdinal("location_mode"), r.GetOrdinal("visibility"), r.GetOrdinal("placement"),
        r.GetOrdinal("precise_alt_m"), r.GetOrdinal("precise_heading_deg"), r.GetOrdinal("precise_accuracy_m"),
        r.GetOrdinal("appearance"), r.GetOrdinal("code_hash"), r.GetOrdinal("others_can_add"), r.GetOrdinal("submissions_open"),
        r.GetOrdinal("render_mode"), r.GetOrdinal("cooldown_until"), r.GetOrdinal("created_at"), r.GetOrdinal("removed_at"),
        r.GetOrdinal("removed_by"), r.GetOrdinal("sealed_place"));
}
