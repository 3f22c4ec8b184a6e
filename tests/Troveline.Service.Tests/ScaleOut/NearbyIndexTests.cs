/*
 * Fills three stores with the same 480 random things, 120 around each of four centres, and
 * requires equal answers to the same nearby questions. PgStores migrates a PostgreSQL database and
 * adds the account and workspace the things refer to; the test does the same by hand for SQLite.
 * BandsDatabase supplies the database without PostGIS, so both PostgreSQL index paths are
 * exercised. SQLite's answer is the one the other two are compared with.
 */
using Npgsql;
using Troveline.Service.Rules;
using Troveline.Service.Storage;
using Troveline.Service.Storage.Postgres;
using Troveline.Service.Storage.Sqlite;
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests.ScaleOut;

/// <summary>The same things, the same questions: PostGIS's GiST index, the plain B-tree over latitude bands
/// (a database where PostGIS cannot be installed) and SQLite's R*Tree answer nearby alike, hidden things
/// (indexed by their whole cell) and the 180° meridian included.</summary>
public sealed class NearbyIndexTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tl-nearby-index-").FullName;

    public void Dispose()
    {
        // Pooled connections keep the SQLite file open, so the pools are emptied before the folder
        // is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static readonly (double Lat, double Lon)[] Centres =
        [(48.137154, 11.576124), (-33.8568, 151.2153), (0.0005, 179.9995), (64.1466, -21.9426)];

    [SharedStoresFact]
    public void PostGis_btree_bands_and_sqlite_find_the_same_things()
    {
        // One seal serves all three stores, so a difference in their answers cannot come from the
        // key.
        var seal = PlaceSeal.Load(_dir);
        var sqliteDb = new Database(_dir);
        MigrationRunner.Run(sqliteDb);
        using var postGis = PgStores(TestStores.DatabaseFor(_dir), seal);
        using var bands = PgStores(BandsDatabase(), seal);
        // Without these two checks both databases could take the same index path, and the
        // comparison would prove less than it seems to.
        Assert.True(postGis.Db.HasPostGis);
        Assert.False(bands.Db.HasPostGis);

        var stores = new IObjectStore[] { new ObjectStore(sqliteDb, seal), postGis.Objects, bands.Objects };
        new AccountStore(sqliteDb).TryCreate(new AccountRow("me", "me", "h", 0, false));
        new WorkspaceStore(sqliteDb).Create(new WorkspaceRow("ws", "W", "me", true, 0, 0), 0);
        // The fixed seed repeats the same places and questions on each run; adding or moving a
        // draw changes all that follow.
        var rng = new Random(7);
        foreach (var (lat, lon) in Centres)
            for (var i = 0; i < 120; i++)
            {
                // Things lie up to 400 m out, while a question asks from at most 100 m out with a
                // radius of at most 150 m, so things beyond 250 m must be left out.
                var (tLat, tLon) = Geo.Offset(lat, lon, rng.NextDouble() * 360, rng.NextDouble() * 400);
                // The rounded centre in the id keeps the four groups apart. Of each 120 things 40
                // are public and 18 hidden; both meet at multiples of 21, such as 0, 21 and 42.
                var thing = new ObjectRow
                {
                    Id = $"t{lat:F0}x{lon:F0}x{i}", WorkspaceId = "ws", CreatorId = "me", Type = "locker", Name = "T", Lat = tLat, Lon = tLon,
                    Visibility = i % 3 == 0 ? "public" : "workspace", LocationMode = i % 7 == 0 ? "hidden" : "saved",
                };
                foreach (var s in stores) s.Insert(thing);
            }

        foreach (var (lat, lon) in Centres)
            foreach (var radius in new[] { 50.0, 150.0 })
            {
                var (qLat, qLon) = Geo.Offset(lat, lon, rng.NextDouble() * 360, rng.NextDouble() * 100);
                // Ids, order and distances to the millimetre all take part in the comparison.
                var answers = stores.Select(s => s.Near(qLat, qLon, radius, "me", 1000)
                    .Select(n => $"{n.Thing.Id}@{n.DistanceM:F3}").ToList()).ToList();
                // Three empty answers would be equal too, and would show nothing.
                Assert.NotEmpty(answers[0]);
                Assert.Equal(answers[0], answers[1]);
                Assert.Equal(answers[0], answers[2]);
            }
    }

    private sealed record Pg(PgDatabase Db, IObjectStore Objects) : IDisposable
    {
        public void Dispose() => Db.Dispose();
    }

    private static Pg PgStores(string url, PlaceSeal seal)
    {
        var db = new PgDatabase(PgAddress.Parse(url));
        // The tables must exist before the rows, and the account before the workspace it owns.
        PgMigrationRunner.RunAsync(db).GetAwaiter().GetResult();
        new AccountStore(db).TryCreate(new AccountRow("me", "me", "h", 0, false));
        new WorkspaceStore(db).Create(new WorkspaceRow("ws", "W", "me", true, 0, 0), 0);
        return new Pg(db, new ObjectStore(db, seal));
    }

    // A role that may own a database but not install PostGIS, as on many hosted servers.
    private string BandsDatabase()
    {
        const string Role = "tl_plain";
        using (var c = new NpgsqlConnection(TestStores.Admin("postgres")))
        {
            c.Open();
            // CREATE ROLE has no IF NOT EXISTS, and roles belong to the whole server, so one left
            // by an earlier run is accepted by swallowing the duplicate error.
            using var cmd = new NpgsqlCommand($"DO $$ BEGIN CREATE ROLE {Role} LOGIN; EXCEPTION WHEN duplicate_object THEN NULL; END $$", c);
            cmd.ExecuteNonQuery();
        }
        var name = "tl_plain_" + Guid.NewGuid().ToString("N")[..12];
        // template0 holds only the standard objects, so no PostGIS added to template1 can be
        // inherited.
        TestStores.CreateDatabase(name, "template0", owner: Role);
        var server = new Uri(TestStores.Postgres!);
        return $"postgres://{Role}@{server.Authority.Split('@')[^1]}/{name}";
    }
}
