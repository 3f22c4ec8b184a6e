/*
 * Checks that a hidden thing's position can't be found in storage or drawn out of the nearby
 * answers. The storage tests turn coordinates into byte patterns with Encodings and search the
 * data folder's files or the database's rows for them. The nearby tests place a thing, send a
 * series of fixes and move the fixture's clock between them, since the time since the last fix
 * decides what is listed. The tests share that clock and the stored data, so each makes its own
 * accounts and workspace, and many first advance 11 minutes so that earlier fixes no longer count.
 */
using System.Buffers.Binary;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests;

/// <summary>A hidden thing's position is nowhere to be read at rest, and nearby does not give it away to a
/// sweep of made-up positions.</summary>
public class HiddenPlaceTests : IClassFixture<ServiceFixture>
{
    private readonly ServiceFixture _f;

    public HiddenPlaceTests(ServiceFixture f) => _f = f;

    /// <summary>Every way a number could sit in a file: double and float in both byte orders, and as text.</summary>
    private static IEnumerable<(string What, byte[] Bytes)> Encodings(double v)
    {
        // The buffers are reused for both byte orders, so each list entry takes its own copy;
        // without ToArray the first pattern would be overwritten by the second.
        var d = new byte[8];
        BinaryPrimitives.WriteDoubleLittleEndian(d, v);
        var binary = new List<(string, byte[])> { ("double LE", d.ToArray()) };
        BinaryPrimitives.WriteDoubleBigEndian(d, v);
        binary.Add(("double BE", d.ToArray()));
        var f = new byte[4];
        // The cast rounds to single precision, so this pattern finds a position that was kept less
        // exactly than it was given.
        BinaryPrimitives.WriteSingleLittleEndian(f, (float)v);
        binary.Add(("float LE", f.ToArray()));
        BinaryPrimitives.WriteSingleBigEndian(f, (float)v);
        binary.Add(("float BE", f.ToArray()));
        foreach (var (what, bytes) in binary)
        {
            yield return (what, bytes);
            // Hex is produced in lower case only, so whoever searches text with upper-case hex has
            // to lower it first, as DatabaseRows does.
            yield return (what + " in hex", Encoding.ASCII.GetBytes(Convert.ToHexStringLower(bytes)));
        }
        foreach (var text in RequestLogTests.Texts(v))
        {
            yield return ("text " + text, Encoding.ASCII.GetBytes(text));
            yield return ("UTF-16 text " + text, Encoding.Unicode.GetBytes(text));
        }
    }

    /// <summary>
    /// Opens and lists the hidden locker at its exact position before the scan, so whatever those
    /// two requests write is searched as well. A second, openly placed locker then proves that the
    /// search can find a position at all.
    /// </summary>
    [Fact]
    public async Task No_file_of_the_data_folder_holds_the_position_of_a_hidden_thing()
    {
        var owner = await _f.User();
        var ws = await World.Workspace(owner);
        var (lat, lon) = ServiceFixture.At(812.3, 123);
        var id = await World.Place(owner, ws, lat, lon, code: "2468", locationMode: "hidden");
        (await owner.Post($"/api/lockers/{id}/open", World.Open(lat, lon, "2468"))).Ok();
        var near = (await owner.Get("/api/nearby?" + Api.FixQuery(lat, lon))).Ok()["objects"].EnumerateArray().Single(o => o.GetProperty("id").GetString() == id);
        // The owner still gets the position to nine decimals, so it is kept in some readable form
        // and not merely dropped or rounded.
        Assert.Equal(lat, near.GetProperty("lat").GetDouble(), 9);
        // The same scan finds a saved thing's position, so it would find a hidden one stored the same way.
        var (slat, slon) = ServiceFixture.At(1_234.5, 200);
        // The next place is about 1.3 km from the first; the wait keeps the move from counting as
        // a jump.
        _f.Clock.Advance(TimeSpan.FromMinutes(11));
        await World.Place(owner, ws, slat, slon, code: "2468");

        var stored = TestStores.Shared ? DatabaseRows() : DataFolderFiles();
        // One encoding of the latitude in one file or table is enough here. If this fails, the
        // checks below would prove nothing.
        Assert.Contains(stored, f => Encodings(slat).Any(e => f.Bytes.AsSpan().IndexOf(e.Bytes) >= 0));
        // Nor its cell: the centre an older version kept in the columns, and the edges it kept in the index.
        var (cellLat, cellLon) = Troveline.Service.Storage.PlaceSeal.CellCentre(lat, lon);
        // The four edges are searched for one by one, because a single edge already narrows the
        // position to a strip.
        var (south, north, west, east) = Troveline.Service.Storage.PlaceSeal.Cell(lat, lon);
        var cellValues = new[] { ("cell centre", cellLat), ("cell centre", cellLon), ("south edge", south), ("north edge", north), ("west edge", west), ("east edge", east) };
        foreach (var (name, bytes) in stored)
        {
            // Latitude and longitude are separate patterns, and finding either one fails the test.
            foreach (var (what, pattern) in Encodings(lat).Concat(Encodings(lon)))
                Assert.False(bytes.AsSpan().IndexOf(pattern) >= 0, $"{name} holds the hidden position as {what}");
            foreach (var (edge, value) in cellValues)
                foreach (var (what, pattern) in Encodings(value))
                    Assert.False(bytes.AsSpan().IndexOf(pattern) >= 0, $"{name} holds the hidden thing's {edge} as {what}");
        }
    }

    /// <summary>
    /// Builds a database at the first schema version with a hidden position in plain columns,
    /// starts the service on that folder, and scans the files after it has stopped. The position
    /// must survive the upgrade for the service's own use while its plain bytes are gone from the
    /// disk.
    /// </summary>
    [LocalStoresFact]
    public async Task Upgrading_a_database_that_kept_hidden_positions_plain_leaves_none_in_its_files()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tl-upgrade-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var (lat, lon) = ServiceFixture.At(3_456.7, 77);
            var db = new Troveline.Service.Storage.Database(dir);
            // Runs the first migration alone, so the inserts below meet the old plain columns and
            // the rest is left for the service's start.
            Troveline.Service.Storage.MigrationRunner.Run(db, [new Troveline.Service.Storage.Migrations.V1Schema()]);
            // The position goes into three tables: the object, its index entry and the account's
            // last fix. last_insert_rowid() must directly follow the insert into objects, as it
            // ties the index entry to that row.
            using (var c = db.Open())
                Troveline.Service.Storage.Sql.Execute(c, """
                    INSERT INTO accounts(id, username, username_key, password_hash, created_at) VALUES ('a', 'old', 'old', 'x', 0);
                    INSERT INTO workspaces(id, name, owner_id, quota_bytes, created_at) VALUES ('w', 'W', 'a', 0, 0);
                    INSERT INTO members(workspace_id, account_id, role, joined_at) VALUES ('w', 'a', 'owner', 0);
                    INSERT INTO objects(id, workspace_id, creator_id, type, name, lat, lon, location_mode, visibility, placement, created_at)
                        VALUES ('h', 'w', 'a', 'locker', 'Old hidden', $lat, $lon, 'hidden', 'workspace', 'gps', 0);
                    INSERT INTO object_places(seq, min_lat, max_lat, min_lon, max_lon) VALUES (last_insert_rowid(), $lat, $lat, $lon, $lon);
                    INSERT INTO account_fixes(account_id, lat, lon, accuracy_m, at) VALUES ('a', $lat, $lon, 5, 0);
                    """, null, ("$lat", lat), ("$lon", lon));
            // Pooled connections stay open after being disposed; clearing them releases the files
            // before the service takes over the folder.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

            await using (var service = await TestServiceHost.StartAsync(dir, new TestClock()))
            {
                var thing = service.Services.GetRequiredService<Troveline.Service.Storage.IObjectStore>().Get("h")!;
                // Compares the doubles exactly, so the upgrade may not round the position.
                Assert.Equal((lat, lon), (thing.Lat, thing.Lon));
            }
            // Leaves no pooled connection holding the database files while they are read and the
            // folder is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            foreach (var path in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                var bytes = File.ReadAllBytes(path);
                foreach (var (what, pattern) in Encodings(lat).Concat(Encodings(lon)))
                    Assert.False(bytes.AsSpan().IndexOf(pattern) >= 0, $"{Path.GetFileName(path)} still holds the old position as {what}");
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>Every file of the data folder as it lies on disk: the database, its WAL, the stored files.</summary>
    private List<(string Name, byte[] Bytes)> DataFolderFiles()
    {
        var files = Directory.EnumerateFiles(_f.DataDirectory, "*", SearchOption.AllDirectories)
            .Select(p => (Name: Path.GetFileName(p), Bytes: File.ReadAllBytes(p))).ToList();
        // Recent writes may still be in the write-ahead log alone. Without it in the list the scan
        // could pass by looking at old data, so its absence fails the test.
        Assert.Contains(files, f => f.Name.EndsWith("-wal", StringComparison.Ordinal));
        return files;
    }

    /// <summary>Every row of every table of the PostgreSQL database as its text form, where binary values
    /// (geometries, byte strings) appear in hex: so each binary pattern is also looked for in hex.</summary>
    private List<(string Name, byte[] Bytes)> DatabaseRows()
    {
        using var c = new Npgsql.NpgsqlConnection(TestStores.AdminFor(_f.DataDirectory));
        c.Open();
        var tables = new List<string>();
        // Takes the base tables of the public schema from the catalogue, so a table added later is
        // scanned without a change here.
        using (var cmd = new Npgsql.NpgsqlCommand("SELECT table_name FROM information_schema.tables WHERE table_schema = 'public' AND table_type = 'BASE TABLE'", c))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) tables.Add(r.GetString(0));
        var rows = new List<(string, byte[])>();
        foreach (var t in tables)
        {
            var text = new StringBuilder();
            // Table names come from the catalogue, quoted.
            using var cmd = new Npgsql.NpgsqlCommand($"SELECT t::text FROM \"{t.Replace("\"", "\"\"")}\" t", c);
            using var r = cmd.ExecuteReader();
            while (r.Read()) text.AppendLine(r.GetString(0));
            var all = text.ToString();
            // ASCII turns other characters into question marks, which does no harm to digits and
            // hex, the things searched for.
            rows.Add((t, Encoding.ASCII.GetBytes(all)));
            // The patterns have lower-case hex, so a second copy is lowered to match values that
            // are printed in upper case.
            rows.Add((t + " (hex lower-cased)", Encoding.ASCII.GetBytes(all.ToLowerInvariant())));
        }
        return rows;
    }

    /// <summary>
    /// The seeker is a member of the workspace, so it is the location rules and not missing rights
    /// that keep the thing out of the answers.
    /// </summary>
    [Fact]
    public async Task A_sweep_of_made_up_positions_finds_no_hidden_thing_but_walking_up_to_it_does()
    {
        var owner = await _f.User();
        var seeker = await _f.User();
        var ws = await World.Workspace(owner);
        await World.Join(owner, ws, seeker);
        var (lat, lon) = ServiceFixture.At(2_000, 300);
        var id = await World.Place(owner, ws, lat, lon, locationMode: "hidden");
        // Ok() demands a successful answer, so a sweep that the service turned away with an error
        // would fail the test and not count as finding nothing.
        bool Finds(Reply r) => r.Ok()["objects"].EnumerateArray().Any(o => o.GetProperty("id").GetString() == id);

        // A 70 m grid over a square kilometre around the hidden thing, as fast as the service answers: claiming an
        // accuracy that excuses any jump, then an honest one.
        foreach (var acc in new[] { 1_000_000.0, 5 })
        {
            var found = 0;
            // Each side runs from -500 to 480 in 15 steps, which makes 225 fixes for each
            // accuracy. The eighth step is at -10, so one fix lies only about 14 m from the thing,
            // and the sweep can't pass by staying too far away.
            for (var north = -500.0; north <= 500; north += 70)
                for (var east = -500.0; east <= 500; east += 70)
                {
                    // Goes north first and then east from there; a negative distance goes the
                    // opposite way.
                    var (la, lo) = Troveline.Service.Rules.Geo.Offset(lat, lon, 0, north);
                    (la, lo) = Troveline.Service.Rules.Geo.Offset(la, lo, 90, east);
                    if (Finds(await seeker.Get("/api/nearby?" + Api.FixQuery(la, lo, acc)))) found++;
                }
            Assert.True(found == 0, $"the sweep with accuracy {acc} m found it {found} times");
        }

        // A person arriving at walking pace (after the refused fixes have settled) sees it.
        _f.Clock.Advance(TimeSpan.FromMinutes(11));
        // Starts 100 m south. This first fix lists nothing but becomes the reference for the next
        // one, and covering 100 m in 80 s is 1.25 m/s.
        var (startLat, startLon) = Troveline.Service.Rules.Geo.Offset(lat, lon, 180, 100);
        Assert.False(Finds(await seeker.Get("/api/nearby?" + Api.FixQuery(startLat, startLon))));
        _f.Clock.Advance(TimeSpan.FromSeconds(80));
        Assert.True(Finds(await seeker.Get("/api/nearby?" + Api.FixQuery(lat, lon))));
    }

    /// <summary>Claimed fixes, one after the other beside (or some metres south of) a hidden locker: how far, the
    /// claimed accuracy, mock or not, seconds since the claim before, and whether the locker is listed.</summary>
    public static TheoryData<string, (double AwayM, double Acc, bool Mock, double AfterS, bool Seen)[]> Claims => new()
    {
        { "a first fix, even beside it, shows nothing; the next one does", [(0, 5, false, 0, false), (0, 5, false, 8, true)] },
        { "mock fixes beside it", [(0, 5, true, 0, false), (0, 5, true, 8, false), (0, 5, true, 8, false)] },
        { "a huge accuracy 5 km away, then beside it", [(5000, 1_000_000, false, 0, false), (0, 1_000_000, false, 0.5, false), (0, 1_000_000, false, 8, false)] },
        { "a first fix of 5000 m, twice", [(0, 5000, false, 0, false), (0, 5000, false, 8, false)] },
        { "a fix at the cap 5 km away, then a good one beside it", [(5000, 100, false, 0, false), (0, 5, false, 1, false)] },
        { "a huge accuracy does not move a good reference", [(5000, 5, false, 0, false), (0, 1_000_000, false, 60, false), (0, 5, false, 1, false)] },
        { "beside it with 30 m, too poor to open it", [(100, 5, false, 0, false), (0, 30, false, 60, false), (0, 5, false, 8, true)] },
    };

    /// <summary>
    /// Plays one row of Claims as a fresh seeker and checks the listing after each fix, so a row
    /// also pins what the fixes before its last one reveal. In the last row the 30 m fix beside the
    /// locker shows nothing, and the 5 m fix 8 s later does.
    /// </summary>
    [Theory]
    [MemberData(nameof(Claims))]
    public async Task Hidden_things_are_listed_only_for_a_good_fix_that_follows_from_the_last(string what,
        (double AwayM, double Acc, bool Mock, double AfterS, bool Seen)[] claims)
    {
        var owner = await _f.User();
        var seeker = await _f.User();
        var ws = await World.Workspace(owner);
        await World.Join(owner, ws, seeker);
        _f.Clock.Advance(TimeSpan.FromMinutes(11));
        // Gives each case its own place, 1 km from the next: the third row has index 2 and lies 22
        // km out. The row is found by its text, so the descriptions must be unique.
        var (lat, lon) = ServiceFixture.At(20_000 + 1_000 * Claims.ToList().FindIndex(c => (string)c[0] == what), 45);
        var id = await World.Place(owner, ws, lat, lon, locationMode: "hidden");
        foreach (var (away, acc, mock, after, seen) in claims)
        {
            // The wait comes before the fix it belongs to, so AfterS is the time since the
            // previous claim.
            _f.Clock.Advance(TimeSpan.FromSeconds(after));
            var (la, lo) = Troveline.Service.Rules.Geo.Offset(lat, lon, 180, away);
            // A fix that is too poor or implausible still gets a successful answer; the locker is
            // just left out of it.
            var listed = (await seeker.Get("/api/nearby?" + Api.FixQuery(la, lo, acc, mock))).Ok()["objects"].EnumerateArray()
                .Any(o => o.GetProperty("id").GetString() == id);
            Assert.True(listed == seen, $"{what}: {away} m away, {acc} m, mock {mock}: listed {listed}");
        }
    }

    /// <summary>
    /// Sends a fix 5 km away under one token, signs in again and asks beside the thing one second
    /// later. If the reference belonged to the token, the new session would start without one and
    /// its second fix would list the thing.
    /// </summary>
    [Fact]
    public async Task The_reference_of_the_jump_rule_is_the_accounts_and_survives_signing_in_again()
    {
        var owner = await _f.User();
        var seeker = await _f.User();
        var ws = await World.Workspace(owner);
        await World.Join(owner, ws, seeker);
        _f.Clock.Advance(TimeSpan.FromMinutes(11));
        var (lat, lon) = ServiceFixture.At(40_000, 135);
        var id = await World.Place(owner, ws, lat, lon, locationMode: "hidden");
        var (farLat, farLon) = Troveline.Service.Rules.Geo.Offset(lat, lon, 0, 5_000);
        (await seeker.Get("/api/nearby?" + Api.FixQuery(farLat, farLon))).Ok();
        var token = (await _f.Anonymous.Post("/api/auth/login", new { username = seeker.Username, password = "password1" })).Ok()["token"].GetString();
        // Same account with a new token.
        var again = new Api(_f.Http, token, seeker.AccountId, seeker.Username);
        _f.Clock.Advance(TimeSpan.FromSeconds(1));
        // Asks twice, because a repeated fix at the new place must not make the jump acceptable
        // either.
        for (var i = 0; i < 2; i++)
            Assert.DoesNotContain((await again.Get("/api/nearby?" + Api.FixQuery(lat, lon))).Ok()["objects"].EnumerateArray(),
                o => o.GetProperty("id").GetString() == id);
    }

    /// <summary>A hidden thing 10 m beyond a line between two cells, and the seeker 10 m before it: the lookup has
    /// to ask for the cell across the line, whichever way it lies.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(90)]
    [InlineData(180)]
    [InlineData(270)]
    public async Task A_hidden_thing_20_m_away_across_a_cell_line_is_listed(double bearing)
    {
        var owner = await _f.User();
        var seeker = await _f.User();
        var ws = await World.Workspace(owner);
        await World.Join(owner, ws, seeker);
        _f.Clock.Advance(TimeSpan.FromMinutes(11));
        const double cell = Troveline.Service.Storage.PlaceSeal.CellDeg;
        // Rounding gives a whole cell number, and 40 cells more leads away from the fixture's
        // usual places. bearing / 30 adds 0, 3, 6 or 9 rows, so the four cases don't share a line.
        var (row, col) = (Math.Round(ServiceFixture.Lat / cell) + 40 + bearing / 30, Math.Round(ServiceFixture.Lon / cell) + 40);
        // On a line between two rows of cells (going north or south), or between two columns (east or west).
        var (lineLat, lineLon) = bearing % 180 == 0 ? (row * cell, (col + 0.5) * cell) : ((row + 0.5) * cell, col * cell);
        // Thing and seeker are each 10 m from the line on opposite sides, which gives the 20 m
        // checked at the end.
        var (lat, lon) = Troveline.Service.Rules.Geo.Offset(lineLat, lineLon, bearing, 10);
        var (atLat, atLon) = Troveline.Service.Rules.Geo.Offset(lineLat, lineLon, bearing + 180, 10);
        var id = await World.Place(owner, ws, lat, lon, locationMode: "hidden");
        (await seeker.Get("/api/nearby?" + Api.FixQuery(atLat, atLon))).Ok();
        // A first fix lists nothing, so the same fix is sent again after 8 s.
        _f.Clock.Advance(TimeSpan.FromSeconds(8));
        // SingleOrDefault throws if the thing is listed twice, as could happen when several cells
        // are looked up. If it is missing, the result is a default JsonElement, whose kind is
        // Undefined.
        var listed = (await seeker.Get("/api/nearby?" + Api.FixQuery(atLat, atLon))).Ok()["objects"].EnumerateArray()
            .SingleOrDefault(o => o.GetProperty("id").GetString() == id);
        Assert.True(listed.ValueKind == System.Text.Json.JsonValueKind.Object, "not listed");
        Assert.InRange(listed.GetProperty("distanceM").GetDouble(), 19.9, 20.1);
    }
}
