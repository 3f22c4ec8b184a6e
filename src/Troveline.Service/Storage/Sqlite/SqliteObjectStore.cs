/*
 * Stores things in the objects table and keeps their R*Tree entries in object_places in step,
 * joined by seq and changed in the same transaction. For a hidden thing, writes seal the true
 * position and leave only its cell's centre in the columns; full reads go through Map, which opens
 * the seal and puts the position back. Near takes its own path: NearbyWindow gives the windows,
 * the kept SqliteNearbyQuery statement fetches candidates, and exact distances measured here
 * decide which stay. The one-column setters share Update, while changes that touch several tables
 * run in a transaction.
 */
using Microsoft.Data.Sqlite;
using Troveline.Service.Rules;

namespace Troveline.Service.Storage.Sqlite;

public sealed class SqliteObjectStore : IObjectStore, IDisposable
{
    // Who may see a live thing: anyone for public, members for workspace, the creator (still a member) for personal.
    private const string VisibleSql = """
        o.removed_at IS NULL AND (o.visibility = 'public'
          OR (m.account_id IS NOT NULL AND (o.visibility = 'workspace' OR o.creator_id = $me)))
        """;

    /// <summary>
    /// The first four comparisons keep entries that overlap the window's box; the CASE then splits
    /// points from cells by height. A point must pass the flat circle test, and with $ky and $kx at
    /// 0 that test becomes 0 &lt;= $r2 and lets each point through. A cell must overlap the hidden
    /// box instead, since its corner says nothing about where the thing lies. The LEFT JOIN keeps
    /// rows of workspaces the account has not joined, which public things need.
    /// </summary>
    private const string NearSql = $"""
        SELECT {NearbyColumns.Select}
        FROM object_places p CROSS JOIN objects o ON o.seq = p.seq JOIN workspaces w ON w.id = o.workspace_id
        LEFT JOIN members m ON m.workspace_id = o.workspace_id AND m.account_id = $me
        WHERE p.max_lat >= $s AND p.min_lat <= $n AND p.max_lon >= $w AND p.min_lon <= $e
          AND CASE WHEN p.max_lat - p.min_lat < $point
            THEN (p.min_lat - $clat) * (p.min_lat - $clat) * $ky + (p.min_lon - $clon) * (p.min_lon - $clon) * $kx <= $r2
            ELSE p.max_lat >= $hs AND p.min_lat <= $hn AND p.max_lon >= $hw AND p.min_lon <= $he END
          AND {VisibleSql}
        """;

    private readonly Database _db;
    private readonly PlaceSeal _seal;
    private readonly SqliteNearbyQuery _near;

    public SqliteObjectStore(Database db, PlaceSeal seal)
    {
        _db = db;
        _seal = seal;
        _near = new SqliteNearbyQuery(db, NearSql);
    }

    /// <summary>
    /// The kept statement holds open connections between calls, so the store has to be disposed to
    /// close them. The Database was handed in and is left to its owner.
    /// </summary>
    public void Dispose() => _near.Dispose();

    public void Insert(ObjectRow o) => _db.InTransaction((c, tx) => Insert(c, tx, _seal, o));

    /// <summary>Inserts inside a caller's transaction (seeding, bulk loads). A hidden thing's position and
    /// altitudes go in sealed; its columns and the index hold only its cell.</summary>
    public static long Insert(SqliteConnection c, SqliteTransaction tx, PlaceSeal seal, ObjectRow o)
    {
        byte[]? sealedPlace = null;
        if (o.IsHidden)
        {
            // Sealing comes first because it reads the true position from o, which is replaced
            // just below by a copy holding only the cell's centre. From there on the parameters
            // and the index entry are built from the copy, so the true position reaches the
            // database only inside the seal. The swapped order would seal the centre and lose the
            // place for good.
            sealedPlace = SealPlace(seal, o);
            var (lat, lon) = PlaceSeal.CellCentre(o.Lat, o.Lon);
            o = o with { Lat = lat, Lon = lon, GpsAltM = null, PreciseAltM = null, PreciseHeadingDeg = null };
        }
        using (var cmd = c.Command("""
            INSERT INTO objects(id, workspace_id, creator_id, type, name, lat, lon, accuracy_m, height_m, gps_alt_m,
                location_mode, visibility, placement, precise_alt_m, precise_heading_deg, precise_accuracy_m, appearance,
                code_hash, others_can_add, submissions_open, render_mode, created_at, sealed_place)
            VALUES ($id, $ws, $cr, $ty, $na, $lat, $lon, $acc, $h, $alt, $lm, $vis, $pl, $pa, $ph, $pc, $ap, $code, $oca, $so, $rm, $t, $sp)
            """, tx,
            ("$id", o.Id), ("$ws", o.WorkspaceId), ("$cr", o.CreatorId), ("$ty", o.Type), ("$na", o.Name), ("$lat", o.Lat), ("$lon", o.Lon),
            ("$acc", o.AccuracyM), ("$h", o.HeightM), ("$alt", o.GpsAltM), ("$lm", o.LocationMode), ("$vis", o.Visibility), ("$pl", o.Placement),
            ("$pa", o.PreciseAltM), ("$ph", o.PreciseHeadingDeg), ("$pc", o.PreciseAccuracyM), ("$ap", o.Appearance), ("$code", o.CodeHash),
            ("$oca", o.OthersCanAdd ? 1 : 0), ("$so", o.SubmissionsOpen ? 1 : 0), ("$rm", o.RenderMode), ("$t", o.CreatedAt), ("$sp", sealedPlace)))
            cmd.ExecuteNonQuery();
        // The number belongs to the connection's latest insert, so it is read before Index inserts
        // on the same connection. It is the seq that ties the object to its index entry.
        var seq = c.Long("SELECT last_insert_rowid()", tx);
        Index(c, tx, seq, o.Lat, o.Lon, o.IsHidden);
        return seq;
    }

    /// <summary>Puts a live thing into the spatial index: a point, or for a hidden thing the whole cell of
    /// its stored (cell) position.</summary>
    public static void Index(SqliteConnection c, SqliteTransaction tx, long seq, double lat, double lon, bool hidden)
    {
        // Both branches give south, north, west, east. A thing at 48.5, 9.25 that is not hidden
        // becomes (48.5, 48.5, 9.25, 9.25): a height of 0, under the half cell by which NearSql
        // knows a point. The flag must therefore match how the row is stored: a hidden thing
        // entered as a point would be tested by its cell's centre and dropped when only another
        // part of the cell is in reach.
        var (s, n, w, e) = hidden ? PlaceSeal.Cell(lat, lon) : (lat, lat, lon, lon);
        c.Execute("INSERT INTO object_places(seq, min_lat, max_lat, min_lon, max_lon) VALUES ($s, $mi, $ma, $wi, $wa)",
            tx, ("$s", seq), ("$mi", s), ("$ma", n), ("$wi", w), ("$wa", e));
    }

    /// <summary>Seals hidden things stored plain by an older version; returns how many.</summary>
    public int SealOldHidden() => _db.InTransaction((c, tx) =>
        {
            // With sealed_place still NULL, Map returns the columns as they are, so each row
            // carries its true position. Sealed rows no longer match, so a second run finds
            // nothing and returns 0. Removed things are sealed as well.
            var rows = c.Query("SELECT * FROM objects WHERE location_mode = 'hidden' AND sealed_place IS NULL", Map, tx);
            foreach (var o in rows)
            {
                var (lat, lon) = PlaceSeal.CellCentre(o.Lat, o.Lon);
                // The seal is made from o, which still has the true position, while the columns
                // get the centre computed above. Position and altitudes are replaced in one
                // statement, so no row is left half converted.
                c.Execute("""
                    UPDATE objects SET sealed_place = $sp, lat = $lat, lon = $lon, gps_alt_m = NULL, precise_alt_m = NULL,
                        precise_heading_deg = NULL WHERE seq = $seq
                    """, tx, ("$sp", SealPlace(_seal, o)), ("$lat", lat), ("$lon", lon), ("$seq", o.Seq));
                // Remove takes a thing's index entry away, so the count of deleted entries tells
                // whether the thing was still indexed. Only then is it entered again, now as a
                // whole cell; a removed thing stays out of the index.
                if (c.Execute("DELETE FROM object_places WHERE seq = $seq", tx, ("$seq", o.Seq)) > 0) Index(c, tx, o.Seq, lat, lon, hidden: true);
            }
            return rows.Count;
        });

    /// <summary>
    /// The order of the five values is part of the stored format: Map and Near pick them by
    /// position, 0 and 1 for the position, 2 for GPS altitude, 3 for precise altitude, 4 for
    /// heading. The text with the id must be the same when opening. NaN stands for a missing value
    /// because the seal takes plain doubles; readers pass those three through PlaceSeal.Value to
    /// get null back.
    /// </summary>
    private static byte[] SealPlace(PlaceSeal seal, ObjectRow o) =>
        seal.Seal("object:" + o.Id, o.Lat, o.Lon, o.GpsAltM ?? double.NaN, o.PreciseAltM ?? double.NaN, o.PreciseHeadingDeg ?? double.NaN);

    /// <summary>
    /// Finds removed things too and does not ask who may see them, so a caller has to check
    /// RemovedAt and visibility itself.
    /// </summary>
    public ObjectRow? Get(string id)
    {
        using var c = _db.Open();
        return c.Single("SELECT * FROM objects WHERE id = $id", Map, null, ("$id", id));
    }

    // CROSS JOIN pins the order: the planner has no statistics for the R*Tree and, once ANALYZE has run,
    // would rather scan every thing and probe the index per row. The index holds a hidden thing as its whole
    // cell: anything narrower than half a cell is a point (stored as 32-bit floats, a point is a sliver a few
    // millionths of a degree wide). See NearbyWindow for what drops a row before its thing is fetched.
    public IReadOnlyList<NearbyRow> Near(double lat, double lon, double radiusM, string accountId, int limit, bool useIndex = true, double? hiddenRadiusM = null)
    {
        var found = new List<NearbyRow>();
        // Hidden things never get a wider reach than the rest: with a radius of 500, a hidden
        // radius of 100 gives 100, while 2000 or none gives 500.
        var hiddenRadius = Math.Min(radiusM, hiddenRadiusM ?? radiusM);
        void Read(SqliteDataReader r)
        {
            // Within one statement a workspace's name and the account's membership are the same on every row of it;
            // rows of one workspace mostly follow each other, and each value read is a call into SQLite.
            NearbyRow? last = null;
            while (r.Read())
            {
                // For a sealed row this is its cell's centre, good enough to rule it out but not
                // to report as its place.
                var (cellOrLat, cellOrLon) = (r.GetDouble(NearbyColumns.Lat), r.GetDouble(NearbyColumns.Lon));
                NearbyThing t;
                double d;
                if (r.IsDBNull(NearbyColumns.SealedPlace))
                {
                    // A row of the box outside the circle is left unread.
                    d = Geo.DistanceM(lat, lon, cellOrLat, cellOrLon);
                    if (d > radiusM) continue;
                    t = MapNearby(r, r.GetString(NearbyColumns.Id), cellOrLat, cellOrLon,
                        RealOrNull(r, NearbyColumns.PreciseAltM), RealOrNull(r, NearbyColumns.PreciseHeadingDeg));
                }
                else
                {
                    // A hidden thing is no nearer than its cell: most are passed over without opening them, and one
                    // opened is read no further unless its place is within reach.
                    if (PlaceSeal.DistanceToCellM(lat, lon, cellOrLat, cellOrLon) > hiddenRadius) continue;
                    var id = r.GetString(NearbyColumns.Id);
                    // The id is read before the seal is opened because it is part of the text the
                    // place was sealed under.
                    var v = _seal.Open("object:" + id, (byte[])r.GetValue(NearbyColumns.SealedPlace));
                    d = Geo.DistanceM(lat, lon, v[0], v[1]);
                    if (d > hiddenRadius) continue;
                    t = MapNearby(r, id, v[0], v[1], PlaceSeal.Value(v[3]), PlaceSeal.Value(v[4]));
                }
                // Rows in workspaces A, A, B read the name and membership twice, not three times.
                // Only the previous kept row is compared, so A, B, A costs a third read but still
                // gives the right answer.
                found.Add(last = last is not null && last.Thing.WorkspaceId == t.WorkspaceId
                    ? new NearbyRow(t, last.WorkspaceName, last.Member, d)
                    : new NearbyRow(t, r.GetString(NearbyColumns.WorkspaceName), r.GetInt64(NearbyColumns.IsMember) != 0, d));
            }
        }
        if (useIndex)
            foreach (var window in NearbyWindow.For(lat, lon, radiusM, hiddenRadius)) _near.Run(accountId, window, Read);
        else
            FullScan(lat, lon, radiusM, accountId, Read);
        // Rows come in no useful order and may come from several windows, so the limit can be
        // applied only after sorting; cutting earlier could lose the nearest. The sort is not
        // stable, so equal distances are settled by id to give the same order on each call.
        found.Sort((a, b) => a.DistanceM != b.DistanceM ? a.DistanceM.CompareTo(b.DistanceM) : string.CompareOrdinal(a.Thing.Id, b.Thing.Id));
        return found.Count > limit ? found.GetRange(0, limit) : found;
    }

    // The same answer without the spatial index, to measure it against.
    private void FullScan(double lat, double lon, double radiusM, string accountId, Action<SqliteDataReader> read)
    {
        using var c = _db.Open();
        foreach (var b in Geo.Bounds(lat, lon, radiusM))
        {
            // A hidden row's columns hold its cell's centre, which can lie outside the box while
            // the thing itself is inside. Widening each side by a cell keeps such rows, and Read
            // drops the surplus by distance. NOT INDEXED stops SQLite from using an index on
            // objects, which would spoil the comparison.
            using var cmd = c.Command($"""
                SELECT {NearbyColumns.Select}
                FROM objects o NOT INDEXED JOIN workspaces w ON w.id = o.workspace_id
                LEFT JOIN members m ON m.workspace_id = o.workspace_id AND m.account_id = $me
                WHERE o.lat >= $s - $cell AND o.lat <= $n + $cell AND o.lon >= $w - $cell AND o.lon <= $e + $cell AND {VisibleSql}
                """, null, ("$me", accountId), ("$s", b.MinLat), ("$n", b.MaxLat), ("$w", b.MinLon), ("$e", b.MaxLon), ("$cell", PlaceSeal.CellDeg));
            using var r = cmd.ExecuteReader();
            read(r);
        }
    }

    public void SetAppearance(string id, string? appearanceJson) => Update("appearance = $v", id, appearanceJson);

    /// <summary>
    /// The index holds no visibility; nearby queries read it from objects, so the index needs no
    /// change here.
    /// </summary>
    public void SetVisibility(string id, string visibility) => Update("visibility = $v", id, visibility);

    public void SetName(string id, string name) => Update("name = $v", id, name);

    /// <summary>
    /// The new code and the end of the old locker sessions are committed together, so nobody stays
    /// in on the old code except the account to keep. IS NOT treats NULL as a value: when an
    /// account is kept, sessions without an account end too, which &lt;&gt; would have spared.
    /// </summary>
    public void SetCode(string id, string codeHash, string? keepAccountId) => _db.InTransaction((c, tx) =>
    {
        c.Execute("UPDATE objects SET code_hash = $v WHERE id = $id", tx, ("$v", codeHash), ("$id", id));
        c.Execute("DELETE FROM sessions WHERE object_id = $id AND kind = 'locker' AND account_id IS NOT $keep",
            tx, ("$id", id), ("$keep", keepAccountId));
    });

    public void SetOthersCanAdd(string id, bool value) => Update("others_can_add = $v", id, value ? 1 : 0);

    public void SetSubmissionsOpen(string id, bool value) => Update("submissions_open = $v", id, value ? 1 : 0);

    public void SetRenderMode(string id, string mode) => Update("render_mode = $v", id, mode);

    public void SetCooldown(string id, long? until) => Update("cooldown_until = $v", id, until);

    public void Remove(string id, string removedBy, long now) => _db.InTransaction((c, tx) =>
    {
        // A thing already removed or unknown gives no row, and nothing is written: the first
        // removal's time and name stand, and no second log event appears.
        var seq = c.Scalar("SELECT seq FROM objects WHERE id = $id AND removed_at IS NULL", tx, ("$id", id));
        if (seq is null) return;
        c.Execute("UPDATE objects SET removed_at = $now, removed_by = $by WHERE id = $id", tx, ("$now", now), ("$by", removedBy), ("$id", id));
        c.Execute("DELETE FROM object_places WHERE seq = $s", tx, ("$s", seq));
        // Items in any other status keep the status, time and name they already have.
        c.Execute("UPDATE items SET status = 'removed', removed_at = $now, removed_by = $by WHERE object_id = $id AND status IN ('live', 'pending')",
            tx, ("$now", now), ("$by", removedBy), ("$id", id));
        c.Execute("DELETE FROM sessions WHERE object_id = $id", tx, ("$id", id));
        SqliteAccessLogStore.Insert(c, tx, new LogEventRow(0, id, now, "remove", "success", removedBy));
    });

    /// <summary>
    /// now must be in milliseconds, the unit of the seven-day window for failed openings: 7 days
    /// are 604,800,000.
    /// </summary>
    public IReadOnlyList<OwnedObjectRow> OwnedBy(string accountId, long now)
    {
        using var c = _db.Open();
        // Counts are separate subqueries because joining items and log events together would
        // multiply them: 3 items and 4 events would make 12 rows. A thing without events has a
        // NULL last_event_at. Things created at the same moment are ordered by seq, newest first.
        return c.Query("""
            SELECT o.*, w.name AS ws_name,
                (SELECT COUNT(*) FROM items i WHERE i.object_id = o.id AND i.status = 'live') AS item_count,
                (SELECT COUNT(*) FROM items i WHERE i.object_id = o.id AND i.status = 'pending') AS pending_count,
                (SELECT MAX(e.at) FROM log_events e WHERE e.object_id = o.id) AS last_event_at,
                (SELECT COUNT(*) FROM log_events e WHERE e.object_id = o.id AND e.action = 'open_locker'
                    AND e.outcome <> 'success' AND e.at >= $since) AS failures
            FROM objects o JOIN workspaces w ON w.id = o.workspace_id
            WHERE o.creator_id = $me AND o.removed_at IS NULL
            ORDER BY o.created_at DESC, o.seq DESC
            """, r => new OwnedObjectRow(Map(r), r.Str("ws_name"), r.Int("item_count"), r.Int("pending_count"),
                r.IntOrNull("last_event_at"), r.Int("failures")),
            null, ("$me", accountId), ("$since", now - (long)TimeSpan.FromDays(7).TotalMilliseconds));
    }

    /// <summary>
    /// The set text becomes part of the statement, so callers pass a fixed fragment that names $v,
    /// and the value itself is bound. An unknown id changes no row and raises no error.
    /// </summary>
    private void Update(string set, string id, object? value)
    {
        using var c = _db.Open();
        c.Execute($"UPDATE objects SET {set} WHERE id = $id", null, ("$v", value), ("$id", id));
    }

    private ObjectRow Map(SqliteDataReader r) => Map(r, ObjectOrdinals.Of(r));

    /// <summary>
    /// Whether a row is sealed is judged by sealed_place, not by location_mode, so a hidden row not
    /// yet sealed still reads correctly. Only the five sealed values are replaced; the rest,
    /// PreciseAccuracyM among them, come from the columns.
    /// </summary>
    private ObjectRow Map(SqliteDataReader r, ObjectOrdinals k)
    {
        var o = MapColumns(r, k);
        var i = k.SealedPlace;
        if (r.IsDBNull(i)) return o;
        var v = _seal.Open("object:" + o.Id, (byte[])r.GetValue(i));
        return o with { Lat = v[0], Lon = v[1], GpsAltM = PlaceSeal.Value(v[2]), PreciseAltM = PlaceSeal.Value(v[3]), PreciseHeadingDeg = PlaceSeal.Value(v[4]) };
    }

    /// <summary>
    /// Gives the stored values as they are, so for a sealed row the position is only the cell's
    /// centre; go through Map for the true one.
    /// </summary>
    private static ObjectRow MapColumns(SqliteDataReader r, ObjectOrdinals k) => new()
    {
        Seq = r.GetInt64(k.Seq),
        Id = r.GetString(k.Id),
        WorkspaceId = r.GetString(k.WorkspaceId),
        CreatorId = r.GetString(k.CreatorId),
        Type = r.GetString(k.Type),
        Name = r.GetString(k.Name),
        Lat = r.GetDouble(k.Lat),
        Lon = r.GetDouble(k.Lon),
        AccuracyM = RealOrNull(r, k.AccuracyM),
        HeightM = r.GetDouble(k.HeightM),
        GpsAltM = RealOrNull(r, k.GpsAltM),
        LocationMode = r.GetString(k.LocationMode),
        Visibility = r.GetString(k.Visibility),
        Placement = r.GetString(k.Placement),
        PreciseAltM = RealOrNull(r, k.PreciseAltM),
        PreciseHeadingDeg = RealOrNull(r, k.PreciseHeadingDeg),
        PreciseAccuracyM = RealOrNull(r, k.PreciseAccuracyM),
        Appearance = TextOrNull(r, k.Appearance),
        CodeHash = TextOrNull(r, k.CodeHash),
        OthersCanAdd = r.GetInt64(k.OthersCanAdd) != 0,
        SubmissionsOpen = r.GetInt64(k.SubmissionsOpen) != 0,
        RenderMode = r.GetString(k.RenderMode),
        CooldownUntil = r.IsDBNull(k.CooldownUntil) ? null : r.GetInt64(k.CooldownUntil),
        CreatedAt = r.GetInt64(k.CreatedAt),
        RemovedAt = r.IsDBNull(k.RemovedAt) ? null : r.GetInt64(k.RemovedAt),
        RemovedBy = TextOrNull(r, k.RemovedBy),
    };

    /// <summary>
    /// Position, altitude and heading are arguments because a sealed row's columns hold only the
    /// centre and NULLs; Near passes the opened values instead. The other values are read here,
    /// after the distance checks, so rows out of reach do not cost these reads.
    /// </summary>
    private static NearbyThing MapNearby(SqliteDataReader r, string id, double lat, double lon, double? preciseAltM, double? preciseHeadingDeg) => new()
    {
        Id = id,
        WorkspaceId = r.GetString(NearbyColumns.WorkspaceId),
        CreatorId = r.GetString(NearbyColumns.CreatorId),
        Type = r.GetString(NearbyColumns.Type),
        Name = r.GetString(NearbyColumns.Name),
        Lat = lat,
        Lon = lon,
        AccuracyM = RealOrNull(r, NearbyColumns.AccuracyM),
        HeightM = r.GetDouble(NearbyColumns.HeightM),
        LocationMode = r.GetString(NearbyColumns.LocationMode),
        Visibility = r.GetString(NearbyColumns.Visibility),
        Placement = r.GetString(NearbyColumns.Placement),
        PreciseAltM = preciseAltM,
        PreciseHeadingDeg = preciseHeadingDeg,
        PreciseAccuracyM = RealOrNull(r, NearbyColumns.PreciseAccuracyM),
        Appearance = TextOrNull(r, NearbyColumns.Appearance),
    };

    /// <summary>
    /// GetDouble throws on NULL, so the check has to come first.
    /// </summary>
    private static double? RealOrNull(SqliteDataReader r, int i) => r.IsDBNull(i) ? null : r.GetDouble(i);

    private static string? TextOrNull(SqliteDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
}
