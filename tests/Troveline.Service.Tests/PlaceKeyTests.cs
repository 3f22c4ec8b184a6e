/*
 * Checks what happens to a data folder when its place key is lost, replaced, exposed, rotated or
 * given up. xUnit makes a new instance per test, so InitializeAsync fills a fresh folder each time
 * and stops the service before the test body runs. The tests then change the key file and look at
 * the result in three ways: a run of the service program, an admin command run in this process, or
 * a service started again on the same folder. The clock, the hidden things' coordinates and the
 * seeker's token carry over from the seeding to those later steps.
 */
using Troveline.Service.Admin;
using Troveline.Service.Storage;
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests;

/// <summary>The place key is the operator's to lose only on purpose: a start without the database's key (missing,
/// another installation's, mistyped, or readable by others) is refused in one line that says what to do, the admin
/// commands say what went wrong in one line, and a change of key keeps every hidden thing findable.</summary>
public sealed class PlaceKeyTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tl-place-key-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The seeding, the admin commands and the restarted service share this clock, so time does not
    /// jump back between them and stored positions keep a sensible age.
    /// </summary>
    private readonly TestClock _clock = new();
    private string KeyFile => Path.Combine(_dir, PlaceSeal.KeyFileName);
    /// <summary>
    /// The coordinates each hidden thing was placed at, kept here so that the places read back
    /// after a rotation can be compared with them.
    /// </summary>
    private readonly List<(string Id, double Lat, double Lon)> _hidden = [];
    /// <summary>
    /// The seeker's token from the seeding. Using it after a restart relies on sign-ins being kept
    /// in the data folder.
    /// </summary>
    private string _seeker = "";

    /// <summary>A data folder whose database holds hidden things and a seeker's last position, the service stopped.</summary>
    public async Task InitializeAsync()
    {
        // Disposed when this method ends, so the test bodies find the folder with no service
        // running on it.
        await using var service = await TestServiceHost.StartAsync(_dir, _clock);
        using var http = new HttpClient { BaseAddress = service.BaseAddress };
        var owner = await Register(http, "keeper");
        var seeker = await Register(http, "seeker");
        var ws = await World.Workspace(owner);
        await World.Join(owner, ws, seeker);
        for (var i = 0; i < 3; i++)
        {
            // The places are kilometres apart (3 km at 0°, 6 km at 60°, 9 km at 120°). Eleven
            // minutes is more than the ten for which an earlier fix counts as a reference, so the
            // owner's moves are not refused as jumps.
            _clock.Advance(TimeSpan.FromMinutes(11));
            var (lat, lon) = ServiceFixture.At(3_000 * (i + 1), 60 * i);
            _hidden.Add((await World.Place(owner, ws, lat, lon, locationMode: "hidden"), lat, lon));
        }
        _clock.Advance(TimeSpan.FromMinutes(11));
        await World.Place(owner, ws, ServiceFixture.Lat, ServiceFixture.Lon, name: "Saved");
        // The request below leaves the seeker's last position in the database. With the owner's,
        // that makes the two positions the rotation reports.
        _seeker = seeker.Token!;
        (await seeker.Get("/api/nearby?" + Api.FixQuery(_hidden[0].Lat, _hidden[0].Lon))).Ok();
    }

    public Task DisposeAsync()
    {
        // Pooled connections keep the database file open after the service has stopped, so they
        // are closed before the folder is deleted. A folder that still cannot be removed does not
        // fail the test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        return Task.CompletedTask;
    }

    private static async Task<Api> Register(HttpClient http, string prefix)
    {
        var name = prefix + Guid.NewGuid().ToString("N")[..6];
        var r = (await new Api(http).Post("/api/auth/register", new { username = name, password = "password1" })).Ok();
        return new Api(http, r["token"].GetString(), r["account"].GetProperty("id").GetString(), name);
    }

    /// <summary>
    /// Run gives null when the program did not exit by itself. That becomes code -1, so the check
    /// for exit code 1 fails with a readable message.
    /// </summary>
    private static (int Code, string Out, string Err) Program(params string[] args) =>
        ServiceProgram.Run(TimeSpan.FromSeconds(60), args) ?? (-1, "", "(it started instead of refusing)");

    /// <summary>
    /// Runs the command in this process on the same folder and clock, with writers of its own to
    /// capture both outputs. It waits for the result so that tests without async can use it too.
    /// </summary>
    private (int Code, string Out, string Err) Admin(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var code = AdminCli.Run(args, TestServiceHost.Options(_dir, _clock), o, e).GetAwaiter().GetResult();
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Blank lines, such as the one after the final line break, are not counted. " at " is taken as
    /// the mark of a stack trace; " at it" is removed first so that ordinary wording in a message
    /// does not trip the check.
    /// </summary>
    private static string OneLine(string stderr)
    {
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, "more than one line: " + stderr);
        Assert.DoesNotContain(" at ", lines[0].Replace(" at it", "", StringComparison.Ordinal));
        return lines[0];
    }

    /// <summary>
    /// Pairs a state of the key file, which selects the case in the test below, with words the
    /// refusal must contain. The mistyped path has no case of its own and falls to the default.
    /// </summary>
    public static TheoryData<string, string> Keys => new()
    {
        { "missing", "forget-hidden-places" },
        { "another installation's", "forget-hidden-places" },
        { "readable by others", "chmod 600" },
        { "named by a mistyped path", "does not exist" },
        { "left behind by an interrupted change", "Move " },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void A_start_without_the_databases_own_key_is_refused_in_one_line_that_says_what_to_do(string key, string advice)
    {
        var extra = new List<string>();
        switch (key)
        {
            case "missing": File.Delete(KeyFile); break;
            case "another installation's": PlaceSeal.WriteKeyFile(KeyFile, PlaceSeal.NewKey(), replace: true); break;
            // This is mode 644: the key itself stays right, and only the read access for group and
            // others is the reason to refuse.
            case "readable by others": File.SetUnixFileMode(KeyFile, (UnixFileMode)0b110_100_100); break;
            case "left behind by an interrupted change":
                // The database's own key ends up under ".next" while a different key takes its
                // usual place.
                File.Move(KeyFile, KeyFile + ".next");
                PlaceSeal.WriteKeyFile(KeyFile, PlaceSeal.NewKey());
                break;
            // The right key is still in its usual place here, so the start must be refused for the
            // named path and not fall back.
            default: extra.AddRange(["--place-key", KeyFile + "s"]); break;
        }
        // Null stands for no file. The comparison after the run thus covers both a key made up
        // where none was and an existing one overwritten.
        var before = File.Exists(KeyFile) ? File.ReadAllBytes(KeyFile) : null;
        var (code, stdout, stderr) = Program([.. new[] { "--data", _dir, "--no-demo", "--urls", "http://127.0.0.1:0" }, .. extra, .. TestStores.Arguments(_dir)]);
        Assert.True(code == 1, $"exit {code}: {stdout} {stderr}");
        Assert.Equal("", stdout);
        var line = OneLine(stderr);
        Assert.StartsWith("troveline service: could not start: ", line);
        Assert.Contains(advice, line);
        // Nothing made up in its place.
        Assert.Equal(before, File.Exists(KeyFile) ? File.ReadAllBytes(KeyFile) : null);
        Assert.False(File.Exists(KeyFile + "s"));
    }

    [Fact]
    public async Task Rotating_the_key_seals_everything_anew_and_every_hidden_thing_stays_findable()
    {
        var old = File.ReadAllBytes(KeyFile);
        var (code, stdout, stderr) = Admin("rotate-place-key");
        Assert.True(code == 0, stderr);
        // Three hidden things were seeded, and two people have a last position: the owner and the
        // seeker.
        Assert.Contains("3 hidden place(s) and 2 last position(s)", stdout);
        Assert.NotEqual(old, File.ReadAllBytes(KeyFile));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));

        // The block ends the service before the old key is put back below.
        await using (var service = await TestServiceHost.StartAsync(_dir, _clock))
        {
            using var http = new HttpClient { BaseAddress = service.BaseAddress };
            var seeker = new Api(http, _seeker);
            // The seeker's last position opens with the new key: a good fix beside the first one lists it at once.
            (await seeker.Get("/api/nearby?" + Api.FixQuery(_hidden[0].Lat, _hidden[0].Lon))).Ok();
            foreach (var (id, lat, lon) in _hidden)
            {
                if (id != _hidden[0].Id)
                {
                    // The next thing is kilometres away, so the seeker's last fix is first left to
                    // grow older than ten minutes.
                    _clock.Advance(TimeSpan.FromMinutes(11));
                    (await seeker.Get("/api/nearby?" + Api.FixQuery(lat, lon))).Ok();
                }
                // The listing is read from a second fix, eight seconds after one at the same spot;
                // the first is only checked for success.
                _clock.Advance(TimeSpan.FromSeconds(8));
                var near = (await seeker.Get("/api/nearby?" + Api.FixQuery(lat, lon))).Ok()["objects"].EnumerateArray();
                // 1e-9 of a degree is about 0.1 mm, so the place must have been opened from its
                // new seal, not estimated from the cell.
                Assert.Contains(near, o => o.GetProperty("id").GetString() == id && Math.Abs(o.GetProperty("lat").GetDouble() - lat) < 1e-9);
            }
        }
        // The old key opens nothing any more.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Overwriting keeps the file's owner-only mode, so the refusal that follows is about the
        // key and not about who can read it.
        File.WriteAllBytes(KeyFile, old);
        var refused = OneLine(Admin("workspaces").Err);
        Assert.True(refused.Contains("forget-hidden-places"), refused);
    }

    [Fact]
    public async Task Forgetting_hidden_places_is_the_explicit_way_to_start_over_without_the_key()
    {
        File.Delete(KeyFile);
        // An ordinary command must not make a new key on its own; it only points to the command
        // that does.
        var (code, _, err) = Admin("workspaces");
        Assert.Equal(1, code);
        Assert.Contains("forget-hidden-places", OneLine(err));

        (code, var stdout, err) = Admin("forget-hidden-places");
        Assert.True(code == 0, err);
        Assert.Contains("Forgot 3 hidden place(s)", stdout);
        // The command leaves a new key behind, without which the start below would be refused.
        Assert.True(File.Exists(KeyFile));
        await using var service = await TestServiceHost.StartAsync(_dir, _clock);
        using var http = new HttpClient { BaseAddress = service.BaseAddress };
        var seeker = new Api(http, _seeker);
        (await seeker.Get("/api/nearby?" + Api.FixQuery(_hidden[0].Lat, _hidden[0].Lon))).Ok();
        _clock.Advance(TimeSpan.FromSeconds(8));
        var near = (await seeker.Get("/api/nearby?" + Api.FixQuery(ServiceFixture.Lat, ServiceFixture.Lon))).Ok()["objects"].EnumerateArray().ToList();
        // The saved thing must outlive the forgetting, which is meant for hidden places only.
        Assert.Contains(near, o => o.GetProperty("name").GetString() == "Saved");
        Assert.DoesNotContain(near, o => o.GetProperty("hidden").GetBoolean());
    }

    [Fact]
    public void Admin_commands_say_what_went_wrong_in_one_line()
    {
        // The file exists and keeps its mode, so its content is the one thing wrong and the
        // message has to name the expected format.
        File.WriteAllText(KeyFile, "not a key at all\n");
        var (code, _, err) = Admin("workspaces");
        Assert.Equal(1, code);
        Assert.Contains("base64", OneLine(err));
    }
}
