/*
 * Runs the SQLite storage layer against real database files: migrations, foreign keys, the
 * proximity search and session marks. xUnit builds a new instance of the class for every test
 * case, so each works in its own temporary folder, made by the constructor and removed by Dispose.
 * A test opens a Database on that folder and runs the migrations first; where it needs rows, it
 * then adds the account and workspace that things refer to, and after them the things or sessions
 * it examines. The two nested migrations follow V1Schema as versions 2 and 3, one that succeeds
 * and one that throws.
 */
using Microsoft.Data.Sqlite;
using Troveline.Service.Auth;
using Troveline.Service.Rules;
using Troveline.Service.Storage;
using Troveline.Service.Storage.Migrations;
using Troveline.Service.Storage.Sqlite;

namespace Troveline.Service.Tests;

public sealed class StorageTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "troveline-storage-" + Guid.NewGuid().ToString("N"));

    public StorageTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Pooled connections keep the database file open after they are disposed, and an open file
        // can block the delete below on Windows, so the pools are emptied first.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, true);
    }

    private sealed class AddNickname : IMigration
    {
        public int Version => 2;
        public string Description => "test step";
        /// <summary>
        /// SQLite accepts a new NOT NULL column only with a non-null default; rows already in the
        /// table take it, which is how Kim's row comes to read 'none'.
        /// </summary>
        public void Apply(SqliteConnection c, SqliteTransaction tx) => c.Execute("ALTER TABLE accounts ADD COLUMN nickname TEXT NOT NULL DEFAULT 'none'", tx);
    }

    private sealed class Broken : IMigration
    {
        public int Version => 3;
        public string Description => "fails half-way";
        public void Apply(SqliteConnection c, SqliteTransaction tx)
        {
            // The table is made before the throw and on the same transaction, so the test can tell
            // a rolled-back step from one that never started.
            c.Execute("CREATE TABLE half (x INTEGER)", tx);
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void An_older_file_is_upgraded_in_place_and_keeps_its_rows()
    {
        var db = new Database(_dir);
        Assert.Equal(1, MigrationRunner.Run(db, [new V1Schema()]));
        new AccountStore(db).TryCreate(new AccountRow("a1", "Kim", "h", 1, false));

        Assert.Equal(2, MigrationRunner.Run(db, [new V1Schema(), new AddNickname()]));
        // The repeated run must find version 2 in the file and apply nothing: a second ALTER TABLE
        // would fail on the duplicate column.
        Assert.Equal(2, MigrationRunner.Run(db, [new V1Schema(), new AddNickname()]));
        using var c = db.Open();
        Assert.Equal("Kim:none", c.Scalar("SELECT username || ':' || nickname FROM accounts WHERE id = 'a1'"));
        Assert.Equal("wal", c.Scalar("PRAGMA journal_mode"));
        // WAL mode is stored in the file, but foreign key enforcement belongs to each connection,
        // so it is read on one opened after the migrations. SQLite integers arrive as long, hence
        // 1L.
        Assert.Equal(1L, c.Scalar("PRAGMA foreign_keys"));
    }

    [Fact]
    public void A_failing_step_leaves_the_file_at_the_previous_version()
    {
        var db = new Database(_dir);
        MigrationRunner.Run(db, [new V1Schema(), new AddNickname()]);
        Assert.Throws<InvalidOperationException>(() => MigrationRunner.Run(db, [new V1Schema(), new AddNickname(), new Broken()]));
        using var c = db.Open();
        Assert.Equal(2L, c.Scalar("PRAGMA user_version"));
        // SQLite's CREATE TABLE is transactional, so undoing the failed step must remove the table
        // as well as leave the version at 2.
        Assert.Equal(0L, c.Scalar("SELECT COUNT(*) FROM sqlite_master WHERE name = 'half'"));
    }

    [Fact]
    public void A_file_newer_than_the_program_is_refused_with_a_reason()
    {
        var db = new Database(_dir);
        MigrationRunner.Run(db, [new V1Schema(), new AddNickname()]);
        // The file stands at version 2 while the highest step offered here is 1.
        var e = Assert.Throws<InvalidOperationException>(() => MigrationRunner.Run(db, [new V1Schema()]));
        Assert.Contains("newer", e.Message);
    }

    [Fact]
    public void Foreign_keys_refuse_rows_that_point_nowhere()
    {
        var db = new Database(_dir);
        MigrationRunner.Run(db);
        using var c = db.Open();
        // No account 'ghost' exists, so the insert breaks the reference from tokens to accounts.
        Assert.Throws<SqliteException>(() => c.Execute("INSERT INTO tokens(hash, account_id, created_at, expires_at) VALUES ('h', 'ghost', 0, 1)"));
    }

    [Fact]
    public async Task The_spatial_index_answers_exactly_like_a_full_scan()
    {
        var db = new Database(_dir);
        MigrationRunner.Run(db);
        new AccountStore(db).TryCreate(new AccountRow("me", "me", "h", 0, false));
        var workspaces = new WorkspaceStore(db);
        workspaces.Create(new WorkspaceRow("ws", "W", "me", true, 0, 0), 0);
        var seal = PlaceSeal.Load(_dir);
        // The fixed seed gives the same positions on every run, so a mismatch can be repeated.
        var rng = new Random(7);
        // Points around the antimeridian as well as around an ordinary place; hidden ones are indexed by cell.
        var centres = new[] { (48.0, 11.0), (-17.0, 179.9995) };
        await db.WriteAsync(async s =>
        {
            // Even i go to the first centre and odd i to the second, 2,000 each. Distances run
            // from 0 to 400 m, so both sides of the 150 m limit are filled. The periods 2, 3 and 5
            // share no factor, so any 30 consecutive i give both centres every mix of visibility
            // and location mode; i = 0 and i = 15, for example, are both personal and hidden.
            for (var i = 0; i < 4000; i++)
            {
                var (cl, co) = centres[i % 2];
                var (lat, lon) = Geo.Offset(cl, co, rng.NextDouble() * 360, rng.NextDouble() * 400);
                await ObjectStore.InsertAsync(s, seal, new ObjectRow
                {
                    Id = Secrets.NewId(), WorkspaceId = "ws", CreatorId = "me", Type = "locker", Name = "n", Lat = lat, Lon = lon,
                    Visibility = i % 3 == 0 ? "personal" : "workspace", LocationMode = i % 5 == 0 ? "hidden" : "saved", CreatedAt = 0,
                });
            }
        });
        var store = new ObjectStore(db, seal);
        foreach (var (cl, co) in centres)
        {
            // 10,000 is more than the 4,000 rows stored, so a cap on the results can't hide a
            // difference between index and scan.
            var indexed = store.Near(cl, co, 150, "me", 10_000).Select(r => r.Thing.Id).ToList();
            var scanned = store.Near(cl, co, 150, "me", 10_000, useIndex: false).Select(r => r.Thing.Id).ToList();
            // Without this, two empty answers would pass as equal.
            Assert.NotEmpty(indexed);
            Assert.Contains(store.Near(cl, co, 150, "me", 10_000), r => r.Thing.IsHidden);
            // Hidden things only as close as asked, found alike by their cells and by the scan.
            var near = store.Near(cl, co, 150, "me", 10_000, hiddenRadiusM: 50);
            Assert.Equal(near.Select(r => r.Thing.Id), store.Near(cl, co, 150, "me", 10_000, useIndex: false, hiddenRadiusM: 50).Select(r => r.Thing.Id));
            // A smaller hidden radius must act as a plain filter on the full answer: saved things
            // stay up to 150 m, hidden ones drop out beyond 50 m, and the order is unchanged.
            Assert.Equal(store.Near(cl, co, 150, "me", 10_000).Where(r => !r.Thing.IsHidden || r.DistanceM <= 50).Select(r => r.Thing.Id),
                near.Select(r => r.Thing.Id));
            Assert.Contains(near, r => r.Thing.IsHidden);
            Assert.Equal(scanned, indexed);
            // This name has no part in the workspace, so neither its personal nor its workspace
            // things may show.
            Assert.Empty(store.Near(cl, co, 150, "stranger", 10_000));
        }
    }

    // Around a town, right beside the 180° meridian (the hidden radius's own box splits there), at the pole, and
    // near it where the circle's bounds take every longitude and things 150 m away lie across the meridian.
    [Theory]
    [InlineData(48.137154, 11.576124)]
    [InlineData(-17.0, 179.9999)]
    [InlineData(-17.0, -179.9999)]
    [InlineData(89.9999, 0.0)]
    [InlineData(89.9983, 179.0)]
    public async Task Hidden_things_are_found_to_the_edge_of_their_radius_and_saved_ones_to_the_edge_of_theirs(double lat, double lon)
    {
        var db = new Database(_dir);
        MigrationRunner.Run(db);
        new AccountStore(db).TryCreate(new AccountRow("me", "me", "h", 0, false));
        new WorkspaceStore(db).Create(new WorkspaceRow("ws", "W", "me", true, 0, 0), 0);
        var seal = PlaceSeal.Load(_dir);
        var expected = new List<string>();
        await db.WriteAsync(async s =>
        {
            // Sixteen bearings, 0 to 337.5 degrees, times four cases make 64 things, of which 32
            // are expected. Each distance lies one metre inside or outside its limit, and the
            // hidden thing at 51 m must be left out although it is well within 150 m.
            foreach (var bearing in Enumerable.Range(0, 16).Select(i => i * 22.5))
            foreach (var (mode, distanceM, inside) in new[] { ("hidden", 49.0, true), ("hidden", 51.0, false), ("saved", 149.0, true), ("saved", 151.0, false) })
            {
                var (la, lo) = Geo.Offset(lat, lon, bearing, distanceM);
                // The id spells out the case, such as "hidden-49-90", so a failed comparison shows
                // which point was missed or wrongly found.
                var id = $"{mode}-{distanceM}-{bearing}";
                await ObjectStore.InsertAsync(s, seal, new ObjectRow
                {
                    Id = id, WorkspaceId = "ws", CreatorId = "me", Type = "locker", Name = "n", Lat = la, Lon = lo, LocationMode = mode, CreatedAt = 0,
                });
                if (inside) expected.Add(id);
            }
        });
        var store = new ObjectStore(db, seal);
        var near = store.Near(lat, lon, 150, "me", 10_000, hiddenRadiusM: 50);
        // Things at equal distances have no order worth relying on, so both lists are sorted by
        // id.
        Assert.Equal(expected.Order(), near.Select(r => r.Thing.Id).Order());
        // The distance reported for a hidden thing must match the 49 m it was placed at to within
        // 10 cm.
        Assert.All(near.Where(r => r.Thing.IsHidden), r => Assert.InRange(r.DistanceM, 48.9, 49.1));
    }

    [Fact]
    public void A_session_mark_is_added_once_however_many_ask_at_once()
    {
        var db = new Database(_dir);
        MigrationRunner.Run(db);
        new AccountStore(db).TryCreate(new AccountRow("me", "me", "h", 0, false));
        new WorkspaceStore(db).Create(new WorkspaceRow("ws", "W", "me", false, 0, 0), 0);
        new ObjectStore(db, PlaceSeal.Load(_dir)).Insert(new ObjectRow
        {
            Id = "box", WorkspaceId = "ws", CreatorId = "me", Type = "locker", Name = "n", Visibility = "workspace", CreatedAt = 0,
        });
        var sessions = new SessionStore(db);
        // Data written before marks existed must not keep a mark from ever counting as added.
        sessions.Create(new SessionRow("h1", "locker", "box", null, "me", 0, 1000, "{\"safe\":true}"));

        // PLINQ spreads the sixteen calls over worker threads. TryMark returns true just for the
        // call that adds the mark, so counting the trues shows whether two calls both believed
        // they were first.
        var added = Enumerable.Range(0, 16).AsParallel().Select(_ => sessions.TryMark("h1", "viewed:a")).Count(ok => ok);
        Assert.Equal(1, added);
        Assert.False(sessions.TryMark("h1", "viewed:a"));
        // "viewed:ab" begins with the stored "viewed:a"; marks must be compared whole, not as a
        // prefix or substring.
        Assert.True(sessions.TryMark("h1", "viewed:ab"));
        Assert.True(sessions.TryMark("h1", "viewed:b"));
        Assert.False(sessions.TryMark("h1", "viewed:b"));
        // An unknown session gives false rather than an exception.
        Assert.False(sessions.TryMark("nobody", "viewed:a"));
    }
}
