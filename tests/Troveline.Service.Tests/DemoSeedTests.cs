/*
 * Checks what a service started with demo seeding offers: public things near the demo position, a
 * welcome locker with playable media, and a demo account that refuses sign-in. Host switches the
 * seeding on through ServiceFixture's Configure, and xUnit shares that one running service among
 * all tests of the class. The tests therefore read what was seeded at start and create at most a
 * new user of their own.
 */
using System.Net.Http.Json;
using Troveline.Service.Auth;
using Troveline.Service.Demo;
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests;

public class DemoSeedTests : IClassFixture<DemoSeedTests.Host>
{
    public sealed class Host : ServiceFixture
    {
        /// <summary>
        /// Seeds at the same coordinates the tests search from; the 100 m range checked below
        /// depends on that.
        /// </summary>
        protected override void Configure(ServiceOptions o)
        {
            o.SeedDemo = true;
            o.DemoLatitude = Lat;
            o.DemoLongitude = Lon;
        }
    }

    private readonly Host _f;

    public DemoSeedTests(Host f) => _f = f;

    [Fact]
    public async Task A_new_user_finds_public_demo_things_and_opens_the_welcome_locker()
    {
        var newcomer = await _f.User();
        var objects = (await newcomer.Get("/api/nearby?" + Api.FixQuery(ServiceFixture.Lat, ServiceFixture.Lon))).Ok()["objects"]
            .EnumerateArray().ToList();
        // A lower bound, so more demo things can be added without touching this test.
        Assert.True(objects.Count >= 4);
        Assert.All(objects, o =>
        {
            Assert.Equal("public", o.GetProperty("visibility").GetString());
            Assert.Equal(DemoSeed.WorkspaceName, o.GetProperty("workspaceName").GetString());
            Assert.InRange(o.GetProperty("distanceM").GetDouble(), 0, 100);
        });
        Assert.Contains(objects, o => o.GetProperty("type").GetString() == "billboard");

        // Single fails both when the locker is missing and when its name appears twice.
        var welcome = objects.Single(o => o.GetProperty("name").GetString() == DemoSeed.WelcomeLocker);
        // Uses the locker's own position for opening and for fetching content, so distance can't
        // be the cause of a refusal.
        var (lat, lon) = (welcome.GetProperty("lat").GetDouble(), welcome.GetProperty("lon").GetDouble());
        var opened = (await newcomer.Post($"/api/lockers/{welcome.GetProperty("id").GetString()}/open", World.Open(lat, lon, DemoSeed.WelcomeCode))).Ok();
        var items = opened["items"].EnumerateArray().ToList();
        // The order matters beyond this check: items[1] is fetched as the photo and items[2] as
        // the video.
        Assert.Equal(["text", "image", "video"], items.Select(i => i.GetProperty("kind").GetString()));
        Assert.False(opened["canAdd"].GetBoolean()); // outsiders look but don't add

        // The photo and the video are real files: a JPEG, and an MP4 with a video track.
        var session = opened["session"].GetString();
        var photo = await _f.Http.GetByteArrayAsync($"/api/items/{items[1].GetProperty("id").GetString()}/content?" + Api.FixQuery(lat, lon) + "&s=" + Uri.EscapeDataString(session!));
        Assert.Equal(new byte[] { 0xFF, 0xD8, 0xFF }, photo[..3]);
        var video = await _f.Http.GetByteArrayAsync($"/api/items/{items[2].GetProperty("id").GetString()}/content?" + Api.FixQuery(lat, lon) + "&s=" + Uri.EscapeDataString(session!));
        // An MP4 starts with a four-byte box size, so the type "ftyp" stands at bytes 4 to 7.
        Assert.Equal("ftyp"u8.ToArray(), video[4..8]);
        // "ftyp" alone would also fit a file holding only sound, so the tracks are read too.
        Assert.Equal("video", Troveline.Service.Files.IsoMediaTracks.Kind(new MemoryStream(video)));
    }

    [Theory]
    [InlineData(SlowHash.NoSecret)]
    [InlineData("troveline-demo")]
    public async Task Nobody_signs_in_as_the_demo_account(string password)
    {
        using var reply = await _f.Http.PostAsJsonAsync("/api/auth/login", new { username = "troveline-demo", password });
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, reply.StatusCode);
    }

    [LocalStoresFact]
    public async Task The_demo_billboard_tells_the_welcome_code_and_seeding_happens_once()
    {
        var db = (Storage.Database)_f.Service.Services.GetService(typeof(Storage.Database))!;
        using var c = db.Open();
        // Reads the text straight from the tables, since the billboard is where a newcomer learns
        // the code that opens the welcome locker.
        var text = (string)Storage.Sql.Scalar(c, "SELECT i.text FROM items i JOIN objects o ON o.id = i.object_id WHERE o.type = 'billboard'")!;
        Assert.Contains(DemoSeed.WelcomeCode, text);
        // SeedDemo is true here, so the false result comes from the data already present and not
        // from the switch being off.
        Assert.False(await DemoSeed.RunIfEmpty(_f.Service.Services, new ServiceOptions { DataDirectory = _f.DataDirectory, SeedDemo = true }));
    }
}
