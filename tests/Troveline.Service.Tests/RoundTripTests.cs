using System.Net.Http.Headers;
using Microsoft.Extensions.DependencyInjection;
using Troveline.Service.Storage;
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests;

/// <summary>What the hot requests cost the database in round trips: each one waits a full network hop to
/// PostgreSQL, so a request's latency grows with their count times the distance to the database.</summary>
public class RoundTripTests : IClassFixture<ServiceFixture>
{
    private readonly ServiceFixture _f;

    public RoundTripTests(ServiceFixture f) => _f = f;

    // The fewest of a few tries: the health probe may send a statement of its own during one of them.
    private async Task<long> RoundTrips(Func<Task> request)
    {
        var db = _f.Service.Services.GetRequiredService<StoreBackend>().Db;
        var fewest = long.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            var before = db.RoundTrips;
            await request();
            fewest = Math.Min(fewest, db.RoundTrips - before);
        }
        return fewest;
    }

    [Fact]
    public async Task Opening_a_locker_and_adding_to_it_take_few_round_trips()
    {
        var owner = await _f.User();
        var member = await _f.User();
        var ws = await World.Workspace(owner);
        await World.Join(owner, ws, member);
        var (lat, lon) = ServiceFixture.At(5, 45);
        var locker = await World.Place(owner, ws, lat, lon, code: "4321", othersCanAdd: true);
        var board = await World.Place(owner, ws, lat, lon, type: "billboard");

        var open = await RoundTrips(async () => (await member.Post($"/api/lockers/{locker}/open", World.Open(lat, lon, "4321"))).Ok());
        var note = await RoundTrips(async () => (await owner.Send(HttpMethod.Post, $"/api/objects/{board}/items", null, null, Note(lat, lon))).Ok());
        var photo = await RoundTrips(async () => (await owner.Send(HttpMethod.Post, $"/api/objects/{board}/items", null, null, Photo(lat, lon))).Ok());
        // Upper bounds as PostgreSQL counts them (a batch is one); they were 16, 12 and 14.
        Assert.True(open <= 11 && note <= 8 && photo <= 9, $"round trips: open {open}, note {note}, photo {photo}");
    }

    private static MultipartFormDataContent Form(double lat, double lon)
    {
        var form = new MultipartFormDataContent("----troveline" + Guid.NewGuid().ToString("N"));
        foreach (var (k, v) in new Dictionary<string, string> { ["lat"] = Api.Num(lat), ["lon"] = Api.Num(lon), ["accuracyM"] = "5", ["mock"] = "false" })
            form.Add(new StringContent(v), k);
        return form;
    }

    private static MultipartFormDataContent Note(double lat, double lon)
    {
        var form = Form(lat, lon);
        form.Add(new StringContent("A note"), "text");
        return form;
    }

    private static MultipartFormDataContent Photo(double lat, double lon)
    {
        var form = Form(lat, lon);
        var png = new byte[4096];
        Random.Shared.NextBytes(png);
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(png, 0);
        var part = new ByteArrayContent(png);
        part.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        form.Add(part, "file", "photo.png");
        return form;
    }
}
