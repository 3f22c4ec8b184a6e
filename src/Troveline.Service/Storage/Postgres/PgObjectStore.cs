/*
 * Stores things in PostgreSQL, with the full row in objects and a spatial entry in object_places
 * that the indexed nearby search reads. Inserting and removing run in one transaction, so a live
 * thing and its index entry come and go together. A hidden thing's exact place is sealed into one
 * column on insert and opened again when a row is mapped. The nearby search narrows by SQL,
 * through PostGIS, latitude bands or a plain scan, then decides by its own distance test. The
 * migration has to set HasPostGis first, because that flag picks the form of both index entry and
 * query.
 */
using Npgsql;
using Troveline.Service.Rules;

namespace Troveline.Service.Storage.Postgres;

public sealed class PgObjectStore : IObjectStore
{
    // Who may see a live thing: anyone for public, members for workspace, the creator (still a member) for personal.
    private const string VisibleSql = """
        o.removed_at IS NULL AND (o.visibility = 'public'
          OR (m.account_id IS NOT NULL AND (o.visibility = 'workspace' OR o.creator_id = @me)))
        """;

    // Only what a nearby answer shows.
    private const string NearSelect = """
        SELECT o.id, o.workspace_id, o.creator_id, o.type, o.name, o.lat, o.lon, o.accuracy_m, o.height_m, o.location_mode,
            o.visibility, o.placement, o.precise_alt_m, o.precise_heading_deg, o.precise_accuracy_m, o.appearance, o.sealed_place,
            w.name AS ws_name, m.account_id IS NOT NULL AS is_member
        """;

    /// <summary>
    /// The LEFT JOIN keeps things from workspaces the caller doesn't belong to, with m empty; an
    /// inner join would lose public things for non-members. VisibleSql and is_member both read m.
    /// </summary>
    private const string NearJoins = """
        JOIN workspaces w ON w.id = o.workspace_id
        LEFT JOIN members m ON m.workspace_id = o.workspace_id AND m.account_id = @me
        """;

    private readonly PgDatabase _db;
    private readonly PlaceSeal _seal;

    public PgObjectStore(PgDatabase db, PlaceSeal seal)
    {
        _db = db;
        _seal = seal;
    }

    /// <summary>
    /// The flag must agree with the columns object_places was built with, since Place writes either
    /// geog or the band columns.
    /// </summary>
    public void Insert(ObjectRow o) => _db.InTransaction((c, tx) => Insert(c, tx, _seal, o, _db.HasPostGis));

    /// <summary>Inserts inside a caller's transaction (seeding, bulk loads). A hidden thing's position and
    /// altitudes go in sealed; its columns and the index hold only its cell.</summary>
    public static long Insert(NpgsqlConnection c, NpgsqlTransaction tx, PlaceSeal seal, ObjectRow o, bool postGis)
    {
        // Stays null for a thing that isn't hidden, and that null in sealed_place is how Near and
        // the mappers later tell the two apart.
        byte[]? sealedPlace = null;
        if (o.IsHidden)
        {
            // The mappers read these five numbers back by position, so the order here and there
            // must change together, as must the "object:" label. NaN stands for a missing altitude
            // or heading.
            sealedPlace = seal.Seal("object:" + o.Id, o.Lat, o.Lon, o.GpsAltM ?? double.NaN, o.PreciseAltM ?? double.NaN, o.PreciseHeadingDeg ?? double.NaN);
            var (lat, lon) = PlaceSeal.CellCentre(o.Lat, o.Lon);
            // Sealing has to come first, because the exact values are gone from o after this. Both
            // the INSERT and Place below then see only the cell centre.
            o = o with { Lat = lat, Lon = lon, GpsAltM = null, PreciseAltM = null, PreciseHeadingDeg = null };
        }
        // The database hands out seq, which becomes the key of the index entry.
        var seq = c.Long("""
            INSERT INTO objects(id, workspace_id, creator_id, type, name, lat, lon, accuracy_m, height_m, gps_alt_m,
                location_mode, visibility, placement, precise_alt_m, precise_heading_deg, precise_accuracy_m, appearance,
                code_hash, others_can_add, submissions_open, render_mode, created_at, sealed_place)
            VALUES (@id, @ws, @cr, @ty, @na, @lat, @lon, @acc, @h, @alt, @lm, @vis, @pl, @pa, @ph, @pc, @ap, @code, @oca, @so, @rm, @t, @sp)
            RETURNING seq
            """, tx,
            ("id", o.Id), ("ws", o.WorkspaceId), ("cr", o.CreatorId), ("ty", o.Type), ("na", o.Name), ("lat", o.Lat), ("lon", o.Lon),
            ("acc", o.AccuracyM), ("h", o.HeightM), ("alt", o.GpsAltM), ("lm", o.LocationMode), ("vis", o.Visibility), ("pl", o.Placement),
            ("pa", o.PreciseAltM), ("ph", o.PreciseHeadingDeg), ("pc", o.PreciseAccuracyM), ("ap", o.Appearance), ("code", o.CodeHash),
            ("oca", o.OthersCanAdd), ("so", o.SubmissionsOpen), ("rm", o.RenderMode), ("t", o.CreatedAt),
            ("sp", (object?)sealedPlace ?? DBNull.Value));
        Place(c, tx, seq, o.Lat, o.Lon, o.IsHidden, postGis);
        return seq;
    }

    /// <summary>Puts a live thing into the spatial index: a point, or for a hidden thing the whole cell of its
    /// stored (cell) position.</summary>
    internal static void Place(NpgsqlConnection c, NpgsqlTransaction tx, long seq, double lat, double lon, bool hidden, bool postGis)
    {
        // A visible thing becomes a box of no size, with south equal to north and west equal to
        // east, so one set of four edges serves both cases.
        var (s, n, w, e) = hidden ? PlaceSeal.Cell(lat, lon) : (lat, lat, lon, lon);
        c.Execute(postGis
                ? hidden
                    ? "INSERT INTO object_places(seq, geog) VALUES (@seq, ST_MakeEnvelope(@w, @s, @e, @n, 4326)::geography)"
                    : "INSERT INTO object_places(seq, geog) VALUES (@seq, ST_SetSRID(ST_MakePoint(@w, @s), 4326)::geography)"
                : "INSERT INTO object_places(seq, band, min_lat, max_lat, min_lon, max_lon) VALUES (@seq, @band, @s, @n, @w, @e)",
            tx, ("seq", seq), ("band", Band(s)), ("s", s), ("n", n), ("w", w), ("e", e));
    }

    /// <summary>
    /// Bands are hundredths of a degree, rounded down: 59.337 gives 5933, and -0.005 gives -1 where
    /// a bare cast would give 0. Place and Near must share this rule, or stored entries would fall
    /// outside the searched range.
    /// </summary>
    private static int Band(double lat) => (int)Math.Floor(lat * 100);

    /// <summary>
    /// Finds removed things too and checks no visibility; both are left to the caller.
    /// </summary>
    public ObjectRow? Get(string id)
    {
        using var c = _db.Open();
        return c.Single("SELECT * FROM objects WHERE id = @id", Map, null, ("id", id));
    }

    /// <summary>
    /// Returns the nearest things the account may see, with distances measured to the exact place
    /// even for hidden ones. The three search paths differ only in which candidates they fetch;
    /// Read, the sort and the limit are shared.
    /// </summary>
    public IReadOnlyList<NearbyRow> Near(double lat, double lon, double radiusM, string accountId, int limit, bool useIndex = true, double? hiddenRadiusM = null)
    {
        using var c = _db.Open();
        var found = new List<NearbyRow>();
        // Hidden things can have a smaller circle than the rest but not a larger one, since the
        // SQL only fetches candidates for radiusM. With 500 and a hidden radius of 800 it stays
        // 500; null gives both the same circle.
        var hiddenRadius = Math.Min(radiusM, hiddenRadiusM ?? radiusM);
        void Read(NpgsqlCommand cmd)
        {
            using var r = cmd.ExecuteReader();
            var sealedColumn = r.GetOrdinal("sealed_place");
            while (r.Read())
            {
                // A hidden thing is no nearer than its cell: most can be passed over without opening them.
                var hidden = !r.IsDBNull(sealedColumn);
                if (hidden && PlaceSeal.DistanceToCellM(lat, lon, r.Real("lat"), r.Real("lon")) > hiddenRadius) continue;
                var o = MapNearby(r, sealedColumn);
                // For a hidden thing o now carries the opened place, so one whose cell reaches
                // into the circle can still be dropped here.
                var d = Geo.DistanceM(lat, lon, o.Lat, o.Lon);
                if (d <= (hidden ? hiddenRadius : radiusM)) found.Add(new NearbyRow(o, r.Str("ws_name"), r.Bool("is_member"), d));
            }
        }

        // With useIndex off, even a PostGIS database takes the scan below. For a radius of 100 m
        // the query asks for 103 m at most (100 * 1.01 + 1 = 102), and Read cuts the surplus.
        if (useIndex && _db.HasPostGis)
        {
            // A little wider than the circle on PostGIS's sphere, so the same distance test as SQLite's decides.
            using var cmd = c.Command($"""
                {NearSelect} FROM object_places p JOIN objects o ON o.seq = p.seq {NearJoins}
                WHERE ST_DWithin(p.geog, ST_SetSRID(ST_MakePoint(@lon, @lat), 4326)::geography, @r, false) AND {VisibleSql}
                """, null, ("me", accountId), ("lat", lat), ("lon", lon), ("r", radiusM * 1.01 + 1));
            Read(cmd);
        }
        else
        {
            // Each box gets its own query, and the rows gather in found before the common sort.
            foreach (var b in Geo.Bounds(lat, lon, radiusM))
            {
                // The band form bounds min_lon on both sides to keep the index range short,
                // reaching one cell further west because a cell that starts there can still extend
                // into the box. The scan form compares cell centres for hidden things, so it
                // widens the box by a cell on every side.
                var sql = useIndex
                    ? $"""
                      {NearSelect} FROM object_places p JOIN objects o ON o.seq = p.seq {NearJoins}
                      WHERE p.band BETWEEN @b0 AND @b1 AND p.min_lon >= @w - @cell AND p.min_lon <= @e
                        AND p.max_lon >= @w AND p.max_lat >= @s AND p.min_lat <= @n AND {VisibleSql}
                      """
                    : $"""
                      {NearSelect} FROM objects o {NearJoins}
                      WHERE o.lat >= @s - @cell AND o.lat <= @n + @cell AND o.lon >= @w - @cell AND o.lon <= @e + @cell AND {VisibleSql}
                      """;
                // An entry is filed under the band of its south edge, which for a cell can lie up
                // to one cell below the box, so the range starts that much lower. The top needs no
                // margin: a cell starting north of the box can't touch it.
                using var cmd = c.Command(sql, null, ("me", accountId), ("s", b.MinLat), ("n", b.MaxLat), ("w", b.MinLon), ("e", b.MaxLon),
                    ("b0", Band(b.MinLat - PlaceSeal.CellDeg)), ("b1", Band(b.MaxLat)), ("cell", PlaceSeal.CellDeg));
                Read(cmd);
            }
        }
        // Equal distances fall back to the id, compared ordinally, so the same search gives the
        // same order each time.
        found.Sort((a, b) => a.DistanceM != b.DistanceM ? a.DistanceM.CompareTo(b.DistanceM) : string.CompareOrdinal(a.Thing.Id, b.Thing.Id));
        // The limit is applied here and not in the SQL, because a hidden thing's true distance is
        // known only after its seal is opened.
        return found.Count > limit ? found.GetRange(0, limit) : found;
    }

    public void SetAppearance(string id, string? appearanceJson) => Update("appearance = @v", id, appearanceJson);

    public void SetVisibility(string id, string visibility) => Update("visibility = @v", id, visibility);

    public void SetName(string id, string name) => Update("name = @v", id, name);

    public void SetCode(string id, string codeHash, string? keepAccountId) => _db.InTransaction((c, tx) =>
    {
        c.Execute("UPDATE objects SET code_hash = @v WHERE id = @id", tx, ("v", codeHash), ("id", id));
        // A new code ends the locker sessions of everyone but the kept account. IS DISTINCT FROM
        // matters when that account is null: it then matches every account, while <> would match
        // none and leave all sessions open.
        c.Execute("DELETE FROM sessions WHERE object_id = @id AND kind = 'locker' AND account_id IS DISTINCT FROM @keep",
            tx, ("id", id), ("keep", keepAccountId));
    });

    public void SetOthersCanAdd(string id, bool value) => Update("others_can_add = @v", id, value);

    public void SetSubmissionsOpen(string id, bool value) => Update("submissions_open = @v", id, value);

    public void SetRenderMode(string id, string mode) => Update("render_mode = @v", id, mode);

    public void SetCooldown(string id, long? until) => Update("cooldown_until = @v", id, until);

    public void Remove(string id, string removedBy, long now) => _db.InTransaction((c, tx) =>
    {
        // The row lock makes a second removal wait; it then finds removed_at set, gets no row and
        // returns, so the removal is stamped and logged once.
        var seq = c.Scalar("SELECT seq FROM objects WHERE id = @id AND removed_at IS NULL FOR UPDATE", tx, ("id", id));
        if (seq is null) return;
        c.Execute("UPDATE objects SET removed_at = @now, removed_by = @by WHERE id = @id", tx, ("now", now), ("by", removedBy), ("id", id));
        c.Execute("DELETE FROM object_places WHERE seq = @s", tx, ("s", seq));
        // Items with any other status keep it, along with their own removal time and name.
        c.Execute("UPDATE items SET status = 'removed', removed_at = @now, removed_by = @by WHERE object_id = @id AND status IN ('live', 'pending')",
            tx, ("now", now), ("by", removedBy), ("id", id));
        c.Execute("DELETE FROM sessions WHERE object_id = @id", tx, ("id", id));
        PgAccessLogStore.Insert(c, tx, new LogEventRow(0, id, now, "remove", "success", removedBy));
    });

    public IReadOnlyList<OwnedObjectRow> OwnedBy(string accountId, long now)
    {
        using var c = _db.Open();
        // last_event_at is null for a thing without events. Failures count only locker attempts
        // from the last seven days, which is 604,800,000 in the milliseconds these times use.
        return c.Query("""
            SELECT o.*, w.name AS ws_name,
                (SELECT COUNT(*) FROM items i WHERE i.object_id = o.id AND i.status = 'live') AS item_count,
                (SELECT COUNT(*) FROM items i WHERE i.object_id = o.id AND i.status = 'pending') AS pending_count,
                (SELECT MAX(e.at) FROM log_events e WHERE e.object_id = o.id) AS last_event_at,
                (SELECT COUNT(*) FROM log_events e WHERE e.object_id = o.id AND e.action = 'open_locker'
                    AND e.outcome <> 'success' AND e.at >= @since) AS failures
            FROM objects o JOIN workspaces w ON w.id = o.workspace_id
            WHERE o.creator_id = @me AND o.removed_at IS NULL
            ORDER BY o.created_at DESC, o.seq DESC
            """, r => new OwnedObjectRow(Map(r), r.Str("ws_name"), r.Int("item_count"), r.Int("pending_count"),
                r.IntOrNull("last_event_at"), r.Int("failures")),
            null, ("me", accountId), ("since", now - (long)TimeSpan.FromDays(7).TotalMilliseconds));
    }

    private void Update(string set, string id, object? value)
    {
        using var c = _db.Open();
        c.Execute($"UPDATE objects SET {set} WHERE id = @id", null, ("v", value), ("id", id));
    }

    // A hidden thing's exact place comes out of its seal; the columns hold only its cell.
    private ObjectRow Map(NpgsqlDataReader r)
    {
        var o = MapColumns(r);
        var i = r.GetOrdinal("sealed_place");
        if (r.IsDBNull(i)) return o;
        // The label must be the one used at insert, built from the same id.
        var v = _seal.Open("object:" + o.Id, (byte[])r.GetValue(i));
        return o with { Lat = v[0], Lon = v[1], GpsAltM = PlaceSeal.Value(v[2]), PreciseAltM = PlaceSeal.Value(v[3]), PreciseHeadingDeg = PlaceSeal.Value(v[4]) };
    }

    /// <summary>
    /// Does for the shorter nearby row what Map does for a full one. It skips v[2], the GPS
    /// altitude, which nearby answers don't carry.
    /// </summary>
    private NearbyThing MapNearby(NpgsqlDataReader r, int sealedColumn)
    {
        var o = new NearbyThing
        {
            Id = r.Str("id"),
            WorkspaceId = r.Str("workspace_id"),
            CreatorId = r.Str("creator_id"),
            Type = r.Str("type"),
            Name = r.Str("name"),
            Lat = r.Real("lat"),
            Lon = r.Real("lon"),
            AccuracyM = r.RealOrNull("accuracy_m"),
            HeightM = r.Real("height_m"),
            LocationMode = r.Str("location_mode"),
            Visibility = r.Str("visibility"),
            Placement = r.Str("placement"),
            PreciseAltM = r.RealOrNull("precise_alt_m"),
            PreciseHeadingDeg = r.RealOrNull("precise_heading_deg"),
            PreciseAccuracyM = r.RealOrNull("precise_accuracy_m"),
            Appearance = r.Text("appearance"),
        };
        if (r.IsDBNull(sealedColumn)) return o;
        var v = _seal.Open("object:" + o.Id, (byte[])r.GetValue(sealedColumn));
        return o with { Lat = v[0], Lon = v[1], PreciseAltM = PlaceSeal.Value(v[3]), PreciseHeadingDeg = PlaceSeal.Value(v[4]) };
    }

    /// <summary>
    /// Leaves a hidden thing at its cell centre, so go through Map when the exact place is needed.
    /// Columns are read by name, which lets OwnedBy add its own to the same row.
    /// </summary>
    private static ObjectRow MapColumns(NpgsqlDataReader r) => new()
    {
        Seq = r.Int("seq"),
        Id = r.Str("id"),
        WorkspaceId = r.Str("workspace_id"),
        CreatorId = r.Str("creator_id"),
        Type = r.Str("type"),
        Name = r.Str("name"),
        Lat = r.Real("lat"),
        Lon = r.Real("lon"),
        AccuracyM = r.RealOrNull("accuracy_m"),
        HeightM = r.Real("height_m"),
        GpsAltM = r.RealOrNull("gps_alt_m"),
        LocationMode = r.Str("location_mode"),
        Visibility = r.Str("visibility"),
        Placement = r.Str("placement"),
        PreciseAltM = r.RealOrNull("precise_alt_m"),
        PreciseHeadingDeg = r.RealOrNull("precise_heading_deg"),
        PreciseAccuracyM = r.RealOrNull("precise_accuracy_m"),
        Appearance = r.Text("appearance"),
        CodeHash = r.Text("code_hash"),
        OthersCanAdd = r.Bool("others_can_add"),
        SubmissionsOpen = r.Bool("submissions_open"),
        RenderMode = r.Str("render_mode"),
        CooldownUntil = r.IntOrNull("cooldown_until"),
        CreatedAt = r.Int("created_at"),
        RemovedAt = r.IntOrNull("removed_at"),
        RemovedBy = r.Text("removed_by"),
    };
}
