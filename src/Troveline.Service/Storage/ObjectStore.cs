/*
 * Stores and reads the program's things, the lockers and billboards in the objects table, and
 * keeps a hidden thing's position out of the plain columns. Writing a hidden thing seals its
 * coordinates and stores a keyed tag of its cell; reading a row that has a seal opens it and puts
 * the values back, so callers work with real positions either way. Nearby search gathers
 * candidates through db.Nearby, then measures and filters them here. Changes that touch several
 * tables run through WriteAsync, while single-column changes share one small update helper.
 */
using System.Data.Common;
using Troveline.Service.Rules;

namespace Troveline.Service.Storage;

public sealed class ObjectStore(StoreDb db, PlaceSeal seal) : IObjectStore
{
    /// <summary>
    /// Map reads these by position, from 0 for seq to 26 for sealed_place, so a column added,
    /// dropped or moved here needs the same change in Map and in ColumnCount.
    /// </summary>
    private const string Columns = """
        o.seq, o.id, o.workspace_id, o.creator_id, o.type, o.name, o.lat, o.lon, o.accuracy_m, o.height_m, o.gps_alt_m,
        o.location_mode, o.visibility, o.placement, o.precise_alt_m, o.precise_heading_deg, o.precise_accuracy_m, o.appearance,
        o.code_hash, o.others_can_add, o.submissions_open, o.render_mode, o.cooldown_until, o.created_at, o.removed_at, o.removed_by,
        o.sealed_place
        """;

    /// <summary>
    /// Also the position of the first extra column a query selects after Columns: with 27 shared
    /// columns at 0 to 26, the next one is read at 27.
    /// </summary>
    private const int ColumnCount = 27;

    public Task InsertAsync(ObjectRow o, CancellationToken ct = default) => db.WriteAsync(s => InsertAsync(s, seal, o), ct);

    /// <summary>Inserts inside a caller's transaction (seeding, bulk loads). A hidden thing's position and
    /// altitudes go in sealed; its place columns hold zeros and only the keyed tag of its cell finds it.</summary>
    public static async Task<long> InsertAsync(DbSession s, PlaceSeal seal, ObjectRow o)
    {
        // Both stay null for a thing that is not hidden, and a null sealed_place is what tells the
        // readers to take the position from the plain columns.
        byte[]? sealedPlace = null, tag = null;
        if (o.IsHidden)
        {
            // Seal and tag must be made before the next statement clears the coordinates; the
            // other way round they would describe 0, 0 and the real place would be lost.
            sealedPlace = SealPlace(seal, o);
            tag = seal.CellTag(o.Lat, o.Lon);
            o = o with { Lat = 0, Lon = 0, GpsAltM = null, PreciseAltM = null, PreciseHeadingDeg = null };
        }
        // Seq comes from the database, not from the row passed in. The cooldown and removal
        // columns are not in the list, so values set for them on the row are not stored.
        var seq = await s.Long("""
            INSERT INTO objects(id, workspace_id, creator_id, type, name, lat, lon, accuracy_m, height_m, gps_alt_m,
                location_mode, visibility, placement, precise_alt_m, precise_heading_deg, precise_accuracy_m, appearance,
                code_hash, others_can_add, submissions_open, render_mode, created_at, sealed_place, place_tag)
            VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11, $12, $13, $14, $15, $16, $17, $18, $19, $20, $21, $22, $23, $24)
            RETURNING seq
            """, o.Id, o.WorkspaceId, o.CreatorId, o.Type, o.Name, o.Lat, o.Lon, o.AccuracyM, o.HeightM, o.GpsAltM, o.LocationMode,
            o.Visibility, o.Placement, o.PreciseAltM, o.PreciseHeadingDeg, o.PreciseAccuracyM, o.Appearance, o.CodeHash,
            o.OthersCanAdd, o.SubmissionsOpen, o.RenderMode, o.CreatedAt, sealedPlace, tag);
        // Runs after the insert because the index entry is keyed by the new seq. For a hidden
        // thing the coordinates passed are already zeros, with the flag saying so.
        await s.Db.IndexPlaceAsync(s, seq, o.Lat, o.Lon, o.IsHidden);
        return seq;
    }

    /// <summary>Brings hidden things an older version left to this one's form: sealed if they were stored plain,
    /// their cell's tag instead of the cell in the columns and the index. Returns how many changed.</summary>
    public Task<int> UpgradeHiddenAsync(CancellationToken ct = default) => db.WriteAsync(async s =>
    {
        // Resealing fills place_tag, so a repeated run finds nothing left to do. Map copes with
        // both older forms: a row without a seal gives its column values, a sealed one its opened
        // values. Removed things are included.
        var rows = await s.Query($"SELECT {Columns} FROM objects o WHERE o.location_mode = 'hidden' AND o.place_tag IS NULL", Map);
        foreach (var o in rows) await ResealAsync(s, seal, o);
        return rows.Count;
    }, ct);

    /// <summary>Writes a hidden thing's seal, tag and zeroed columns afresh (with the seal given), out of the index.</summary>
    public static async Task ResealAsync(DbSession s, PlaceSeal seal, ObjectRow o)
    {
        // The row passed in must carry the real position, as Map returns it, since its values are
        // what gets sealed. It may have been read with another seal than the one given here, which
        // is how a change of key works together with HiddenAsync.
        await s.Execute("""
            UPDATE objects SET sealed_place = $1, place_tag = $2, lat = 0, lon = 0, gps_alt_m = NULL, precise_alt_m = NULL,
                precise_heading_deg = NULL WHERE seq = $3
            """, SealPlace(seal, o), seal.CellTag(o.Lat, o.Lon), o.Seq);
        await s.Execute("DELETE FROM object_places WHERE seq = $1", o.Seq);
    }

    /// <summary>Every hidden thing, removed ones too, its place opened with the seal given (for a change of key).</summary>
    public static Task<List<ObjectRow>> HiddenAsync(DbSession s, PlaceSeal seal) =>
        s.Query($"SELECT {Columns} FROM objects o WHERE o.location_mode = 'hidden' AND o.sealed_place IS NOT NULL", r => Map(r, seal));

    /// <summary>
    /// The order is fixed, because readers take the values by index: latitude, longitude, GPS
    /// altitude, precise altitude, heading. NaN stands for a missing value, so a thing with only a
    /// GPS altitude of 12.5 ends in 12.5, NaN, NaN. The "object:" plus id text has to be the same
    /// when the seal is opened.
    /// </summary>
    private static byte[] SealPlace(PlaceSeal seal, ObjectRow o) =>
        seal.Seal("object:" + o.Id, o.Lat, o.Lon, o.GpsAltM ?? double.NaN, o.PreciseAltM ?? double.NaN, o.PreciseHeadingDeg ?? double.NaN);

    /// <summary>
    /// Returns removed things too, so a caller that wants only live ones must check IsRemoved.
    /// </summary>
    public async Task<ObjectRow?> GetAsync(string id, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        return await s.Single($"SELECT {Columns} FROM objects o WHERE o.id = $1", Map, id);
    }

    /// <summary>
    /// A null role has two meanings: with a null thing the id is unknown, with a thing present the
    /// account is no member of its workspace. The left join keeps the thing in the second case.
    /// </summary>
    public async Task<(ObjectRow? Thing, string? Role)> GetWithRoleAsync(string id, string accountId, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        var found = await s.Single($"""
            SELECT {Columns}, m.role FROM objects o LEFT JOIN members m ON m.workspace_id = o.workspace_id AND m.account_id = $2
            WHERE o.id = $1
            """, r => new { Thing = Map(r), Role = r.IsDBNull(ColumnCount) ? null : r.GetString(ColumnCount) }, id, accountId);
        return (found?.Thing, found?.Role);
    }

    /// <summary>
    /// Plain things are kept up to radiusM, hidden ones up to the smaller of both radii. The limit
    /// is applied only after all matches are measured and sorted, so it keeps the nearest ones.
    /// </summary>
    public async Task<IReadOnlyList<NearbyRow>> NearAsync(double lat, double lon, double radiusM, string accountId, int limit, bool useIndex = true,
        double? hiddenRadiusM = null, CancellationToken ct = default)
    {
        var found = new List<NearbyRow>();
        // The hidden radius can narrow the search but not widen it: with radiusM 500, a value of
        // 100 gives 100, 800 gives 500 and null gives 500.
        var hiddenRadius = Math.Min(radiusM, hiddenRadiusM ?? radiusM);
        // Within one statement a workspace's name and the account's membership are the same on every row of it;
        // rows of one workspace mostly follow each other.
        NearbyRow? last = null;
        void Read(DbDataReader r)
        {
            var (cellOrLat, cellOrLon) = (r.GetDouble(NearbyColumns.Lat), r.GetDouble(NearbyColumns.Lon));
            NearbyThing t;
            double d;
            if (r.IsDBNull(NearbyColumns.SealedPlace))
            {
                // A row of the box outside the circle is left unread.
                d = Geo.DistanceM(lat, lon, cellOrLat, cellOrLon);
                // With a radius of 100, a thing 90 m north and 90 m east fits the box but is about
                // 127 m away, so it is dropped.
                if (d > radiusM) return;
                t = MapNearby(r, r.GetString(NearbyColumns.Id), cellOrLat, cellOrLon,
                    r.RealOrNull(NearbyColumns.PreciseAltM), r.RealOrNull(NearbyColumns.PreciseHeadingDeg));
            }
            else
            {
                // A hidden thing comes only from its cell's tag (one of a few cells around): opened, it is read no
                // further unless its place is within reach.
                var id = r.GetString(NearbyColumns.Id);
                // Values 0 and 1 are the position, 3 and 4 the precise altitude and heading. Value
                // 2, the GPS altitude, is passed over because NearbyThing does not carry it.
                var v = seal.Open("object:" + id, (byte[])r.GetValue(NearbyColumns.SealedPlace));
                d = Geo.DistanceM(lat, lon, v[0], v[1]);
                if (d > hiddenRadius) return;
                t = MapNearby(r, id, v[0], v[1], PlaceSeal.Value(v[3]), PlaceSeal.Value(v[4]));
            }
            // Only the last kept row is compared, so rows of workspaces A, A, B, A read the name
            // and membership three times.
            found.Add(last = last is not null && last.Thing.WorkspaceId == t.WorkspaceId
                ? new NearbyRow(t, last.WorkspaceName, last.Member, d)
                : new NearbyRow(t, r.GetString(NearbyColumns.WorkspaceName), r.GetBoolean(NearbyColumns.IsMember), d));
        }
        // The tags are computed from the same narrowed radius that Read checks, and are matched
        // against those stored by CellTag. Read fills the list while this call runs, so sorting
        // has to wait for it.
        await db.Nearby.ReadAsync(accountId, lat, lon, radiusM, hiddenRadius, seal.CellTags(lat, lon, hiddenRadius), useIndex, Read, ct);
        // List.Sort is not stable, so equal distances are ordered by id to give the same answer,
        // and the same cut at the limit, each time.
        found.Sort((a, b) => a.DistanceM != b.DistanceM ? a.DistanceM.CompareTo(b.DistanceM) : string.CompareOrdinal(a.Thing.Id, b.Thing.Id));
        return found.Count > limit ? found.GetRange(0, limit) : found;
    }

    public Task SetAppearanceAsync(string id, string? appearanceJson, CancellationToken ct = default) => Update("appearance", id, appearanceJson, ct);

    public Task SetVisibilityAsync(string id, string visibility, CancellationToken ct = default) => Update("visibility", id, visibility, ct);

    public Task SetNameAsync(string id, string name, CancellationToken ct = default) => Update("name", id, name, ct);

    /// <summary>
    /// Changing the code also ends the locker sessions opened under the old one, except those of
    /// keepAccountId. When an account is given, IS DISTINCT FROM also matches sessions without an
    /// account, which a plain &lt;&gt; would leave in place.
    /// </summary>
    public Task SetCodeAsync(string id, string codeHash, string? keepAccountId, CancellationToken ct = default) => db.WriteAsync(async s =>
    {
        await s.Execute("UPDATE objects SET code_hash = $1 WHERE id = $2", codeHash, id);
        await s.Execute("DELETE FROM sessions WHERE object_id = $1 AND kind = 'locker' AND account_id IS DISTINCT FROM $2", id, keepAccountId);
    }, ct);

    public Task SetOthersCanAddAsync(string id, bool value, CancellationToken ct = default) => Update("others_can_add", id, value, ct);

    public Task SetSubmissionsOpenAsync(string id, bool value, CancellationToken ct = default) => Update("submissions_open", id, value, ct);

    public Task SetRenderModeAsync(string id, string mode, CancellationToken ct = default) => Update("render_mode", id, mode, ct);

    public Task SetCooldownAsync(string id, long? until, CancellationToken ct = default) => Update("cooldown_until", id, until, ct);

    public Task RemoveAsync(string id, string removedBy, long now, CancellationToken ct = default) => db.WriteAsync(async s =>
    {
        // Looks only for a live thing, so a second removal changes nothing: the first time and
        // remover stay, and no further log event is written.
        var seq = await s.Scalar($"SELECT seq FROM objects WHERE id = $1 AND removed_at IS NULL{db.ForUpdate}", id);
        if (seq is null) return;
        await s.Execute("UPDATE objects SET removed_at = $1, removed_by = $2 WHERE id = $3", now, removedBy, id);
        await s.Execute("DELETE FROM object_places WHERE seq = $1", seq);
        // Items in any other status keep it, along with whatever removal data they already have.
        await s.Execute("UPDATE items SET status = 'removed', removed_at = $1, removed_by = $2 WHERE object_id = $3 AND status IN ('live', 'pending')",
            now, removedBy, id);
        await s.Execute("DELETE FROM sessions WHERE object_id = $1", id);
        await AccessLogStore.InsertAsync(s, new LogEventRow(0, id, now, "remove", "success", removedBy));
    }, ct);

    public async Task<IReadOnlyList<OwnedObjectRow>> OwnedByAsync(string accountId, long now, CancellationToken ct = default)
    {
        await using var s = await db.OpenAsync(ct);
        // The extras follow Columns: workspace name at 27, live items at 28, pending at 29, latest
        // event at 30, unsuccessful openings of the past seven days at 31. MAX over no events is
        // null, hence IntOrNull, while COUNT gives 0. Things created in the same millisecond are
        // ordered by seq.
        return await s.Query($"""
            SELECT {Columns}, w.name,
                (SELECT COUNT(*) FROM items i WHERE i.object_id = o.id AND i.status = 'live'),
                (SELECT COUNT(*) FROM items i WHERE i.object_id = o.id AND i.status = 'pending'),
                (SELECT MAX(e.at) FROM log_events e WHERE e.object_id = o.id),
                (SELECT COUNT(*) FROM log_events e WHERE e.object_id = o.id AND e.action = 'open_locker'
                    AND e.outcome <> 'success' AND e.at >= $2)
            FROM objects o JOIN workspaces w ON w.id = o.workspace_id
            WHERE o.creator_id = $1 AND o.removed_at IS NULL
            ORDER BY o.created_at DESC, o.seq DESC
            """, r => new OwnedObjectRow(Map(r), r.GetString(ColumnCount), r.GetInt64(ColumnCount + 1), r.GetInt64(ColumnCount + 2),
                r.IntOrNull(ColumnCount + 3), r.GetInt64(ColumnCount + 4)),
            accountId, now - (long)TimeSpan.FromDays(7).TotalMilliseconds);
    }

    /// <summary>
    /// A column name cannot be a query parameter, so it is spliced into the text; pass only fixed
    /// names written in this class, never input. An unknown id updates no row and raises no error.
    /// </summary>
    private async Task Update(string column, string id, object? value, CancellationToken ct)
    {
        await using var s = await db.OpenAsync(ct);
        await s.Execute($"UPDATE objects SET {column} = $1 WHERE id = $2", value, id);
    }

    // A hidden thing's exact place comes out of its seal; the columns hold only its cell.
    private ObjectRow Map(DbDataReader r) => Map(r, seal);

    /// <summary>
    /// Takes the seal as an argument so that HiddenAsync can read rows with a different one from
    /// the store's own.
    /// </summary>
    private static ObjectRow Map(DbDataReader r, PlaceSeal seal)
    {
        var o = new ObjectRow
        {
            Seq = r.GetInt64(0),
            Id = r.GetString(1),
            WorkspaceId = r.GetString(2),
            CreatorId = r.GetString(3),
            Type = r.GetString(4),
            Name = r.GetString(5),
            Lat = r.GetDouble(6),
            Lon = r.GetDouble(7),
            AccuracyM = r.RealOrNull(8),
            HeightM = r.GetDouble(9),
            GpsAltM = r.RealOrNull(10),
            LocationMode = r.GetString(11),
            Visibility = r.GetString(12),
            Placement = r.GetString(13),
            PreciseAltM = r.RealOrNull(14),
            PreciseHeadingDeg = r.RealOrNull(15),
            PreciseAccuracyM = r.RealOrNull(16),
            Appearance = r.TextOrNull(17),
            CodeHash = r.TextOrNull(18),
            OthersCanAdd = r.GetBoolean(19),
            SubmissionsOpen = r.GetBoolean(20),
            RenderMode = r.GetString(21),
            CooldownUntil = r.IntOrNull(22),
            CreatedAt = r.GetInt64(23),
            RemovedAt = r.IntOrNull(24),
            RemovedBy = r.TextOrNull(25),
        };
        // Without a seal the columns already hold the real values; with one, the position,
        // altitudes and heading from the seal replace the cleared columns.
        if (r.IsDBNull(26)) return o;
        var v = seal.Open("object:" + o.Id, (byte[])r.GetValue(26));
        return o with { Lat = v[0], Lon = v[1], GpsAltM = PlaceSeal.Value(v[2]), PreciseAltM = PlaceSeal.Value(v[3]), PreciseHeadingDeg = PlaceSeal.Value(v[4]) };
    }

    /// <summary>
    /// Place, precise altitude and heading come from the caller, which took them from the columns
    /// or the seal. The precise accuracy is not sealed, so it is read from its column in both
    /// cases.
    /// </summary>
    private static NearbyThing MapNearby(DbDataReader r, string id, double lat, double lon, double? preciseAltM, double? preciseHeadingDeg) => new()
    {
        Id = id,
        WorkspaceId = r.GetString(NearbyColumns.WorkspaceId),
        CreatorId = r.GetString(NearbyColumns.CreatorId),
        Type = r.GetString(NearbyColumns.Type),
        Name = r.GetString(NearbyColumns.Name),
        Lat = lat,
        Lon = lon,
        AccuracyM = r.RealOrNull(NearbyColumns.AccuracyM),
        HeightM = r.GetDouble(NearbyColumns.HeightM),
        LocationMode = r.GetString(NearbyColumns.LocationMode),
        Visibility = r.GetString(NearbyColumns.Visibility),
        Placement = r.GetString(NearbyColumns.Placement),
        PreciseAltM = preciseAltM,
        PreciseHeadingDeg = preciseHeadingDeg,
        PreciseAccuracyM = r.RealOrNull(NearbyColumns.PreciseAccuracyM),
        Appearance = r.TextOrNull(NearbyColumns.Appearance),
    };
}
